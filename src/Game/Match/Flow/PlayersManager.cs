using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>The holes of a match, their placements and the end-of-match decision.</summary>
public sealed class PlayersManager : Behaviour
{
    public static PlayersManager? Instance { get; private set; }

    public NpcRandomSkinController? _npcRandomSkinController;
    public PlayerPowerUpController? _playerPowerUpController;

    /// <summary>Raised once when the match is decided for the player: true for the win, false for the player's death.</summary>
    public event Action<bool>? MatchDecided;
    readonly List<Npc> _npcs = new();
    readonly List<Player> _players = new();
    Player? _player;

    public int FinalPlacement;
    public int TotalMatchPlayerCount;

    /// <summary>Set when the human's death or the last computer hole's death has decided the match.</summary>
    public bool IsMatchDecided { get; private set; }
    /// <summary>True when the last computer hole's death decided the match (the win text).</summary>
    public bool IsWin { get; private set; }

    public Player? HumanPlayer => _player;
    public IReadOnlyList<Npc> Npcs => _npcs;
    public IReadOnlyList<Player> Players => _players;

    static readonly Comparison<Player> s_byPointDescending = static (a, b) => b.Point.CompareTo(a.Point);

    static PlayersManager() => StaticState.Register(ResetStage.Game, typeof(PlayersManager), s_reset);

    static readonly Action s_reset = static () => Instance = null;

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Register_Player(Player player)
    {
        _player = player;
        _players.Add(player);
        _playerPowerUpController?.Initialize(player);
        TotalMatchPlayerCount++;
    }

    public void Register_NPC(Npc npc)
    {
        _npcs.Add(npc);
        _players.Add(npc);
        _npcRandomSkinController?.Set(npc, _npcs.Count - 1);
        TotalMatchPlayerCount++;
    }

    /// <summary>The active holes with the highest scores, highest first.</summary>
    public List<Player> GetTopN(int n)
    {
        var list = new List<Player>(_players.Count);
        GetTopN(n, list);
        return list;
    }

    /// <summary>The living holes with the best scores, best first, into <paramref name="list"/> (cleared first).</summary>
    public void GetTopN(int n, List<Player> list)
    {
        list.Clear();
        foreach (var p in _players)
            if (p.IsAlive() && p.GameObject.ActiveInHierarchy) list.Add(p);
        list.Sort(s_byPointDescending);
        if (list.Count > n) list.RemoveRange(Math.Max(0, n), list.Count - Math.Max(0, n));
    }

    /// <summary>1 + the number of registered holes ranked above; dead computer holes keep their last score.</summary>
    public int GetPlayerPlacement(Player player)
    {
        _players.Sort(s_byPointDescending);
        // Holes on the same score share the better place, whatever order the sort left them in; but a dead hole
        // ranks below the living holes it tied with, since they outlived it (a human dying at the start, everyone
        // still on 0, is last of the living, not first).
        float point = player.Point;
        bool dead = player.CurrentDeathState != Player.DeathType.Alive;
        int above = 0;
        foreach (var p in _players)
            if (p != player && (p.Point > point || dead && p.Point == point && p.CurrentDeathState == Player.DeathType.Alive)) above++;
        return above + 1;
    }

    /// <summary>A hole has died: decide whether that ends the match, then drop it from the lists.</summary>
    public void RemovePlayer(Player player)
    {
        LeaderboardController.RaiseUpdate();
        Check(player);
        if (player == _player) _players.Remove(player);
        if (player is Npc npc) _npcs.Remove(npc);
    }

    void Check(Player player)
    {
        bool decided = IsMatchDecided;
        if (player == _player)
        {
            FinalPlacement = GetPlayerPlacement(player);
            IsMatchDecided = true;
        }
        else if (_npcs.Count > 1)
        {
            return;
        }
        else
        {
            FinalPlacement = 1;
            IsMatchDecided = true;
            IsWin = true;
        }
        _playerPowerUpController?.Disable();
        if (!decided) MatchDecided?.Invoke(IsWin);
    }

    protected override void OnDisable()
    {
        _npcs.Clear();
        _players.Clear();
        _player = null;
    }
}

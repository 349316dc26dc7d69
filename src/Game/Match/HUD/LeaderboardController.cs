using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>One row of the live leaderboard.</summary>
public sealed class LeaderboardRankingLineItem : Behaviour
{
    public Text? _name;
    public Text? _score;
    public Text? _killCount;
    public Text? _rankingText;
    public Image? _backgroundImg;
    public Sprite? _aiSprite;
    public Sprite? _playerSprite;
    public Color _aiColor = new(0.08f, 0.1f, 0.16f, 0.78f);
    public Color _playerColor = new(0.95f, 0.62f, 0.1f, 0.92f);
    public Color _aiRankColor = new(1f, 0.8f, 0.2f, 1f);

    /// <summary>The hole the row shows, and the rank written.</summary>
    public Player? Shown { get; private set; }
    public int Rank { get; private set; }

    float _shownPoint = float.NaN;
    int _shownKills = -1;

    public void Set(Player player, int rank, bool isPlayer)
    {
        float point = player.Point;
        // Scores change in most frames; a row that already shows these values is left alone.
        if (Shown == player && Rank == rank && _shownPoint == point && _shownKills == player.KillCount) return;
        Shown = player;
        Rank = rank;
        _shownPoint = point;
        _shownKills = player.KillCount;
        if (_name is not null) _name.Value = player.Name;
        // Formatted into a stack buffer: the texts keep their characters, so changing scores make no strings.
        Span<char> buf = stackalloc char[32];
        if (_score is not null && point.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture)) _score.SetValue(buf[..n]);
        if (_killCount is not null && player.KillCount.TryFormat(buf, out n, default, CultureInfo.InvariantCulture)) _killCount.SetValue(buf[..n]);
        if (_rankingText is not null)
        {
            if (rank.TryFormat(buf, out n, default, CultureInfo.InvariantCulture)) _rankingText.SetValue(buf[..n]);
            _rankingText.Color = isPlayer ? Color.White : _aiRankColor;
        }
        if (_backgroundImg is not null)
        {
            _backgroundImg.Sprite = isPlayer ? _playerSprite : _aiSprite;
            _backgroundImg.Color = isPlayer ? _playerColor : _aiColor;
        }
    }
}

/// <summary>
/// The live top four by score. When the player's hole is alive and not among them, the last row shows it with its
/// place among the living holes.
/// </summary>
public sealed class LeaderboardController : Behaviour
{
    public const int ShownRows = 4;

    public static LeaderboardController? Instance { get; private set; }
    static LeaderboardController() => StaticState.Register(ResetStage.Game, typeof(LeaderboardController), s_reset);
    static readonly Action s_reset = static () => Instance = null;

    public LeaderboardRankingLineItem[] _leaderboardRankingLineItems = [];

    /// <summary>A hole's score changed or a hole died.</summary>
    public event Action? OnLeaderboardUpdate;

    Action? _onUpdate;
    bool _dirty;
    readonly List<Player> _top = new(16);

    /// <summary>Raises <see cref="OnLeaderboardUpdate"/> on the match's leaderboard.</summary>
    public static void RaiseUpdate() => Instance?.OnLeaderboardUpdate?.Invoke();

    protected override void Awake()
    {
        Instance = this;
        // Many scores change in one frame: the rows are rebuilt once, at the end of it.
        _onUpdate ??= () => _dirty = true;
        OnLeaderboardUpdate += _onUpdate;
    }

    protected override void OnDestroy()
    {
        if (_onUpdate is not null) OnLeaderboardUpdate -= _onUpdate;
        if (Instance == this) Instance = null;
    }

    protected override void LateUpdate()
    {
        if (!_dirty) return;
        _dirty = false;
        if (PlayersManager.Instance is not { } players) return;
        players.GetTopN(ShownRows, _top);
        UpdateLeaderboard(_top);
    }

    public void UpdateLeaderboard(IReadOnlyList<Player> players)
    {
        var rows = _leaderboardRankingLineItems;
        var human = PlayersManager.Instance?.HumanPlayer;
        int shown = Math.Min(players.Count, rows.Length);
        bool humanListed = false;
        for (int i = 0; i < shown; i++)
        {
            var p = players[i];
            bool isHuman = p == human;
            humanListed |= isHuman;
            rows[i].GameObject.SetActive(true);
            rows[i].Set(p, i + 1, isHuman);
        }
        if (!humanListed && shown == rows.Length && shown > 0 && IsLiving(human))
            rows[shown - 1].Set(human!, LivingRank(human!, shown), true);
        for (int i = shown; i < rows.Length; i++) rows[i].GameObject.SetActive(false);
    }

    static bool IsLiving(Player? p) =>
        p is not null && p.IsAlive() && p.GameObject.ActiveInHierarchy && p.CurrentDeathState == Player.DeathType.Alive;

    /// <summary>
    /// The place among the living holes; below the listed rows, since the player was not among them (holes on the
    /// same score were sorted ahead of it).
    /// </summary>
    static int LivingRank(Player human, int listed)
    {
        int above = 0;
        if (PlayersManager.Instance is { } players)
        {
            // By index: a foreach over the read-only list would box its enumerator.
            var all = players.Players;
            for (int i = 0; i < all.Count; i++)
            {
                var p = all[i];
                if (p != human && IsLiving(p) && p.Point > human.Point) above++;
            }
        }
        return Math.Max(listed + 1, above + 1);
    }
}

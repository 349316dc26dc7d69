using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>A hole: the human's and, through <see cref="Npc"/>, every computer hole.</summary>
public partial class Player : Unit
{
    public enum DeathType
    {
        Swallowed = 0,
        ByArea = 1,
        Alive = 2,
    }

    /// <summary>What ended a hole: eaten by another hole, shrunk away outside the circle, or emptied by a bomb.</summary>
    public enum DeathCause
    {
        Eaten = 0,
        Circle = 1,
        Bomb = 2,
    }

    /// <summary>Raised for every death of a hole (the hole, the cause, the eater or null); the HUD's kill feed.</summary>
    public static event Action<Player, DeathCause, Player?>? Died;

    public GameObject? _deathZoneArrow;
    public new string Name = "";
    public int KillCount;
    /// <summary>True only for the human's hole; set in the template.</summary>
    public bool IsPlayer;
    public Color32 Color = new(255, 255, 255, 255);
    /// <summary>A transform on the rim: its distance from the hole's centre is the hole's radius.</summary>
    public Transform? HoleDistance;
    public bool IsInDangerZone;
    public int CoinCount;
    public DeathType CurrentDeathState = DeathType.Alive;
    /// <summary>The camera controller following this hole (the human's only).</summary>
    public GameCamera.CameraController? PlayerCamera;

    public GameCamera.CameraController? PlayerCameraController => PlayerCamera;

    public void BindCamera(GameCamera.CameraController controller) => PlayerCamera = controller;

    /// <summary>The hole's score: the experience gathered in the match.</summary>
    public virtual float Point => _progression?.TotalProgress ?? 0f;

    /// <summary>The hole's radius.</summary>
    public float GetDist => HoleDistance is null ? 0f : Vector3.Distance(HoleDistance.Position, Transform.Position);

    /// <summary>Collects the hole's parts; the parts themselves are initialised in a fixed order once they exist.</summary>
    public override void Init()
    {
        SubComponents = CollectSubComponents();
        InitGrowthParts();
        InitMovementParts();
        InitSwallowParts();
        CurrentDeathState = DeathType.Alive;
        InitLevelTimer();
    }

    /// <summary>Starts the hole at match set-up.</summary>
    public virtual void Activate()
    {
        SubscribeScaler();
        ActivateMovement();
        _playerLevelTimer?.Enable();
    }

    /// <summary>The death of the hole: hidden, unregistered, and reported to the players manager.</summary>
    public virtual void DeActivate(DeathType deathType, Player? killer) =>
        DeActivate(deathType, killer, deathType == DeathType.Swallowed ? DeathCause.Eaten : DeathCause.Circle);

    /// <summary>The death with its cause; a hole dies once (a second death in the same frame is ignored).</summary>
    public void DeActivate(DeathType deathType, Player? killer, DeathCause cause)
    {
        if (CurrentDeathState != DeathType.Alive) return;
        ReportDeath(deathType, killer);
        LastDeathCause = cause;
        CurrentDeathState = deathType;
        UnsubscribeScaler();
        DeactivateMovement();
        GameObject.SetActive(false);
        _playerLevelTimer?.Disable();
        SystemManager.Grid?.RemoveTarget(Transform);
        SpawnSystem.OnDestroy(GameObject);
        Died?.Invoke(this, cause, killer);
        PlayersManager.Instance?.RemovePlayer(this);
        GameManager.Instance?.InGameUIController?.InformationController?.UpdatePlayerCountText();
    }

    /// <summary>How the hole died (meaningful once it is dead).</summary>
    public DeathCause LastDeathCause { get; private set; }

    /// <summary>Applies the effect of a swallowed coin.</summary>
    public void SpecialObjectContact(DestroyableType type)
    {
        if (type == DestroyableType.Coin) CoinCount++;
        OnSpecialObject(type);
    }

    public void OnEnterDangerZone()
    {
        IsInDangerZone = true;
        if (!IsPlayer) return;
        _deathZoneArrow?.SetActive(true);
        SystemManager.CameraController?.EnableAlertCircle();
    }

    public void OnExitDangerZone()
    {
        IsInDangerZone = false;
        if (!IsPlayer) return;
        _deathZoneArrow?.SetActive(false);
        SystemManager.CameraController?.DisableAlertCircle();
    }
}

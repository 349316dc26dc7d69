using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>
/// Moves a hole over the ground from its input source: the stick's deflection times the level's speed, kept inside
/// the level's borders. A computer hole's direction changes gradually; the player's follows the stick at once.
/// </summary>
public sealed class Mover : SubComponent
{
    /// <summary>What is moved (the hole's root).</summary>
    public Transform? transformTarget;

    /// <summary>Share of the remaining turn a computer hole makes each frame.</summary>
    public float lerpSpeed = 0.2f;

    float movementSpeed;
    Player? player;
    IInputSource? inputSource;
    VFXController? vfxController;
    Vector3 direction;

    /// <summary>Minimum and maximum of x, and of z, that the hole may reach.</summary>
    public Vector2 XBorders = new(float.NegativeInfinity, float.PositiveInfinity);
    public Vector2 ZBorders = new(float.NegativeInfinity, float.PositiveInfinity);

    public float MovementSpeed { get => movementSpeed; set => movementSpeed = value; }

    /// <summary>Where the steering comes from; scripted runs may put their own source here.</summary>
    public IInputSource? InputSource { get => inputSource; set => inputSource = value; }

    /// <summary>The last applied movement (length at most 1).</summary>
    public Vector3 Direction => direction;

    public override void Init(GameObject user)
    {
        base.Init(user);
        player = user.GetComponent<Player>();
        transformTarget ??= user.Transform;
        movementSpeed = player?.Progression?.GetSpeed() ?? movementSpeed;
        inputSource = player is { IsPlayer: true } ? SystemManager.InputController : MovementParts.ComputerInputSource(player);
        vfxController = player?.VFXController;
        var level = GameManager.Instance?.CurrentLevel;
        if (level.IsAlive())
        {
            XBorders = level!.XMinMax;
            ZBorders = level.ZminMax;
        }
    }

    protected override void Update()
    {
        if (!IsEnabled || transformTarget is null || inputSource is null) return;
        if (!inputSource.TryGetInput(out Vector2 raw) || !MovementParts.TrySanitizeSteering(raw, out var input)) return;
        MatchFeedback.Moving(player, input != Vector2.Zero);

        var m = new Vector3(input.X, 0f, input.Y);
        if (player is not { IsPlayer: true })
        {
            // Per frame, not per second.
            float t = Math.Clamp(lerpSpeed, 0f, 1f);
            m = direction + (m - direction) * t;
        }
        if (m.LengthSquared() > 1f) m = Vector3.Normalize(m);
        direction = m;

        var p = transformTarget.Position + m * (movementSpeed * Time.DeltaTime);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return;
        p.X = Math.Clamp(p.X, XBorders.X, XBorders.Y);
        p.Z = Math.Clamp(p.Z, ZBorders.X, ZBorders.Y);
        transformTarget.Position = p;
    }

    /// <summary>Follows the level's speed (the argument is not needed: the progression knows its level).</summary>
    public void UpdateSpeed(int level)
    {
        if (player?.Progression is { } progression) movementSpeed = progression.GetSpeed();
    }

    public void Boost(float speed)
    {
        vfxController?.PlayVFX(PlayerVFXType.SpeedUp);
        movementSpeed = speed;
    }

    public void DeBoost(float speed)
    {
        vfxController?.StopVFX(PlayerVFXType.SpeedUp);
        movementSpeed = speed;
    }
}

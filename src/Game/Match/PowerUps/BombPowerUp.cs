/*
 * Turns stick input into a previewed and then thrown bomb, with bombs taken from a pool.
 * Initialize must run first: it binds the hole, follows its level and makes the target point and
 * pools that a throw needs. For the player, Update feeds the stick to Aim, which counts down the
 * cooldown, draws the arc and stores the aim; releasing the stick calls SpawnAndThrowBomb, which
 * starts the cooldown and passes the stored aim's strength to Throw. A virtual copy skips Update
 * and is thrown through the overload that takes a direction. Both routes meet in Throw.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;

namespace Sinkhole.Game.Match;

/// <summary>
/// Bombs aimed with their own stick (a curved line shows where the bomb will land), thrown on release and followed by
/// a short cooldown. The computer holes' copies are virtual: no controls, thrown by their AI in a given direction.
/// </summary>
public sealed class BombPowerUp : PowerUp
{
    static BombPowerUp() => StaticState.Register(ResetStage.Game, typeof(BombPowerUp), static () => PlayerTotalBombThrowCount = PlayerTotalBombHitCount = 0);

    public const int LinePoints = 21;
    public const float AimThreshold = 0.1f;
    /// <summary>
    /// Higher than AimThreshold, so an aim of 0.15 draws the line but throws nothing on release.
    /// </summary>
    public const float ThrowThreshold = 0.2f;
    /// <summary>How strongly a thrown bomb falls (units per second squared).</summary>
    public const float BombGravity = 30f;

    public bool isVirtual;
    public float _cooldown = 2f;
    bool isCooldown;
    float cooldownTimer;

    public GameObject? _root;
    public PowerUpJoystick? _joystick;
    public Image? _handleImg;
    public Image? _fillImg;
    public Sprite? _enabledSprite;
    public Sprite? _disabledSprite;
    public LineRenderer? _LineRenderer;
    public Template? _previewTemplate;
    GameObject? _bombVisual;
    public Template? _bombTemplate;
    public Template? _explosionTemplate;
    public int _maxBombs = 4;
    /// <summary>Pools shared with other bomb power-ups (the computer holes'), or null for pools of its own.</summary>
    public TemplatePool? _sharedBombs, _sharedExplosions;

    public float[] _bombScaleMultipliers = [];
    public float[] _bombPowerMultipliers = [];
    public float[] _ranges = [];
    public float[] _heights = [];

    Transform? _targetPoint;
    Player? _player;
    Rigidbody? _bombRB;
    /// <summary>
    /// Aim writes this only while the stick is past AimThreshold, so the last aim survives the
    /// stick's return to the centre and is still there when the release is handled.
    /// </summary>
    Vector2 _lastDirection;
    int playerLevel = 1;
    bool isInitialized;
    TemplatePool? _bombs, _explosions;
    readonly Vector3[] _points = new Vector3[LinePoints];
    Action<int>? _onLevelChanged;
    Action<Vector2>? _onJoystickUp;

    public static int PlayerTotalBombThrowCount;
    public static int PlayerTotalBombHitCount;

    /// <summary>Raised for every bomb thrown (the thrower, the bomb).</summary>
    public static event Action<Player, Bomb>? Thrown;

    public BombPowerUp() => Type = PowerUpType.Bomb;

    public bool IsCooldown => isCooldown;
    public float CooldownTimer => cooldownTimer;
    public Vector2 LastDirection => _lastDirection;
    public Transform? TargetPoint => _targetPoint;
    public int PlayerLevel => playerLevel;
    public Rigidbody? LastBombBody => _bombRB;
    public GameObject? BombVisual => _bombVisual;
    public bool IsInitialized => isInitialized;

    /// <summary>
    /// Level 1 reads index 0 and levels past the end reuse the last value: with three entries,
    /// level 5 reads index 2. An empty list gives 0 rather than an index error.
    /// </summary>
    static float Entry(float[] list, int level) => list.Length == 0 ? 0f : list[Math.Clamp(level - 1, 0, list.Length - 1)];

    public override void Initialize(Player player)
    {
        _player = player;
        _onLevelChanged ??= OnLevelChanged;
        if (player.Progression is { } progression)
        {
            // Removing the handler before adding it keeps a single subscription when Initialize
            // runs again for the same hole. The level is also read directly, because the event
            // reports only later changes.
            progression.OnLevelChange -= _onLevelChanged;
            progression.OnLevelChange += _onLevelChanged;
            playerLevel = progression.Level;
        }
        if (_targetPoint is null || _targetPoint.IsDestroyed) _targetPoint = new GameObject("BombPUTargetPoint").Transform;
        isInitialized = true;
        PreparePools();
        // Virtual copies stop here, once they have the pools and target point they throw with, so
        // they neither reset the player's counters nor touch the controls.
        if (isVirtual) return;
        PlayerTotalBombThrowCount = 0;
        PlayerTotalBombHitCount = 0;
        if (_previewTemplate is not null && (_bombVisual is null || _bombVisual.IsDestroyed))
        {
            _bombVisual = _previewTemplate.Instantiate();
            _bombVisual.SetActive(false);
        }
        _root?.SetActive(true);
        if (_joystick is not null)
        {
            _joystick.Init();
            _onJoystickUp ??= OnJoystickUp;
            _joystick.OnJoystickUp -= _onJoystickUp;
            _joystick.OnJoystickUp += _onJoystickUp;
        }
        if (_LineRenderer is not null)
        {
            // The aim line is a new object that takes its look from the configured one. It works
            // in world space because Aim computes world positions, and has no points until the
            // first aim.
            var copy = new GameObject("BombAimLine").AddComponent<LineRenderer>();
            copy.UseWorldSpace = true;
            copy.StartWidth = _LineRenderer.StartWidth;
            copy.EndWidth = _LineRenderer.EndWidth;
            copy.StartColor = _LineRenderer.StartColor;
            copy.EndColor = _LineRenderer.EndColor;
            copy.SharedMaterial = _LineRenderer.SharedMaterial;
            copy.PositionCount = 0;
            _LineRenderer = copy;
        }
    }

    public override void Disable() => _root?.SetActive(false);

    void PreparePools()
    {
        // Pools already held are kept, then shared ones are preferred, and a pool of its own comes
        // last. The limit is at least 1 even when _maxBombs is 0 or less.
        if (_bombTemplate is not null) _bombs ??= _sharedBombs ?? new TemplatePool(_bombTemplate, Math.Max(1, _maxBombs));
        if (_explosionTemplate is not null) _explosions ??= _sharedExplosions ?? new TemplatePool(_explosionTemplate, Math.Max(1, _maxBombs));
        _bombs?.Prewarm(_bombs.Limit);
        _explosions?.Prewarm(_explosions.Limit);
    }

    public void OnLevelChanged(int level) => playerLevel = level;

    public void OnJoystickUp(Vector2 _) => SpawnAndThrowBomb();

    protected override void Update()
    {
        if (!isInitialized || isVirtual) return;
        Aim(Time.DeltaTime, _joystick is null ? Vector2.Zero : _joystick.Direction);
    }

    /// <summary>One frame of cooldown and aiming with the stick at <paramref name="d"/>.</summary>
    public void Aim(float dt, Vector2 d)
    {
        // The cooldown is handled before the aim checks, so it goes on while the stick is idle.
        // With 2 seconds in all and 0.5 left, the bar shows 1 - 0.5 / 2 = 0.75.
        if (isCooldown)
        {
            cooldownTimer -= dt;
            if (_fillImg is not null) _fillImg.FillAmount = 1f - cooldownTimer / _cooldown;
            if (cooldownTimer <= 0f)
            {
                isCooldown = false;
                cooldownTimer = 0f;
                if (_fillImg is not null) _fillImg.FillAmount = 1f;
                if (_handleImg is not null && _enabledSprite is not null) _handleImg.Sprite = _enabledSprite;
                if (_joystick is not null) _joystick.Enabled = true;
            }
        }
        var hole = _player;
        if (hole is null) return;
        if (d.Length() <= AimThreshold)
        {
            if (_bombVisual is not null && _bombVisual.ActiveSelf) _bombVisual.SetActive(false);
            if (_LineRenderer is not null && _LineRenderer.PositionCount != 0) _LineRenderer.PositionCount = 0;
            return;
        }
        int l = playerLevel;
        float radius = hole.GetDist;
        var p = hole.Transform.Position;
        // The reach counts the hole's radius and scales with the stick's length: radius 2, range 6
        // and a stick at 0.5 put the target 4 units away when BombThrowPower is 1. The offset has
        // no Y, so the target stays at the hole's height.
        var target = p + new Vector3(d.X, 0f, d.Y) * ((radius + Entry(_ranges, l)) * DataManager.Current.BombThrowPower);
        if (_targetPoint is not null) _targetPoint.Position = target;
        float h = Entry(_heights, l);
        var s = new Vector3(p.X + _lastDirection.X * radius, h, p.Z + _lastDirection.Y * radius);
        // Control point of a quadratic curve: the midpoint, raised. With h at 4, BombThrowPower 1
        // and the hole at height 0, it sits at 2 + 4 = 6, and the curve is at 1 + 3 + 0 = 4
        // halfway along.
        var c = (s + target) / 2f + new Vector3(0f, h * DataManager.Current.BombThrowPower, 0f);
        for (int i = 0; i < LinePoints; i++)
        {
            float t = i / (float)(LinePoints - 1), u = 1f - t;
            _points[i] = u * u * s + 2f * u * t * c + t * t * target;
        }
        if (_LineRenderer is not null)
        {
            _LineRenderer.PositionCount = LinePoints;
            _LineRenderer.SetPositions(_points);
        }
        if (_bombVisual is not null)
        {
            _bombVisual.Transform.Position = s;
            _bombVisual.Transform.LocalScale = Vector3.One * (Entry(_bombScaleMultipliers, l) * DataManager.Current.BombScaleMultiplier);
            if (!_bombVisual.ActiveSelf) _bombVisual.SetActive(true);
        }
        _lastDirection = d;
    }

    /// <summary>The player's throw along the last aim; a barely moved stick throws nothing.</summary>
    public void SpawnAndThrowBomb()
    {
        if (!isVirtual)
        {
            if (_lastDirection.Length() <= ThrowThreshold || isCooldown) return;
            PlayerTotalBombThrowCount++;
            if (_handleImg is not null && _disabledSprite is not null) _handleImg.Sprite = _disabledSprite;
            isCooldown = true;
            cooldownTimer = _cooldown;
            if (_fillImg is not null) _fillImg.FillAmount = 0f;
            // A disabled PowerUpJoystick ignores press, drag and release until Aim enables it
            // again at the end of the cooldown.
            if (_joystick is not null) _joystick.Enabled = false;
        }
        Throw(isVirtual ? 1f : _lastDirection.Length());
    }

    /// <summary>A computer hole's throw in <paramref name="direction"/>.</summary>
    public void SpawnAndThrowBomb(Vector3 direction)
    {
        var hole = _player;
        if (hole is null) return;
        var dir = Vec3.Normalized(new Vector3(direction.X, 0f, direction.Z));
        // Throw takes its direction from the target point, so the point has to be moved first.
        // This route uses no cooldown and no counter.
        if (_targetPoint is not null)
            _targetPoint.Position = hole.Transform.Position + dir * ((hole.GetDist + Entry(_ranges, playerLevel)) * DataManager.Current.BombThrowPower);
        Throw(1f);
        MatchFeedback.Skill(hole);
    }

    void Throw(float k)
    {
        var hole = _player;
        if (hole is null || _bombTemplate is null || _targetPoint is null) return;
        int l = playerLevel;
        float radius = hole.GetDist;
        var p = hole.Transform.Position;
        var at = new Vector3(p.X + _lastDirection.X * radius, Entry(_heights, l), p.Z + _lastDirection.Y * radius);
        if (_bombs is null) PreparePools();
        var go = _bombs!.Take(at, Quaternion.Identity, out bool created);
        if (go is null) return;
        go.Transform.LocalScale = Vector3.One * (Entry(_bombScaleMultipliers, l) * DataManager.Current.BombScaleMultiplier);
        var d = go.GetComponent<Destroyable>();
        var bomb = go.GetComponent<Bomb>();
        // The template may start inactive: the bomb is shown before its set-up, so that its body is free to fly.
        go.SetActive(true);
        if (d is not null)
        {
            if (created)
            {
                d.UnitInitialization();
                d.Init();
                SpawnSystem.OnSpawn(go);
            }
            else d.PrepareForReuse();
            d.ActivateDestroyable();
            // The multiplier is chosen so that its product with HeightMultiplier is BombGravity: a
            // HeightMultiplier of 15 gives 30 / 15 = 2. Zero or less is left alone, which also
            // avoids dividing by zero.
            if (d.Accelerator is { } accelerator && accelerator.HeightMultiplier > 0f)
                accelerator._gravityMultiplier = BombGravity / accelerator.HeightMultiplier;
        }
        if (bomb is not null)
        {
            // Set on every throw, since a bomb from a shared pool may last have belonged to
            // another hole or level.
            bomb.ResetBomb(hole, l);
            bomb.explosion = _explosions;
        }
        _bombRB = go.GetComponent<Rigidbody>();
        if (_bombRB is not null)
        {
            // The direction runs from the hole's centre, not from the bomb's starting point. With
            // the target at the hole's height dir.Y is 0, so the added 0.5 is the whole lift: a
            // force of 10 pushes 10 along the ground and 5 up.
            var dir = Vec3.Normalized(_targetPoint.Position - p);
            float force = k * Entry(_bombPowerMultipliers, l) * DataManager.Current.BombThrowPower;
            _bombRB.AddForce(new Vector3(dir.X, dir.Y + 0.5f, dir.Z) * force);
        }
        // Raised last, so listeners receive a bomb that is already placed, active and pushed.
        if (bomb is not null) Thrown?.Invoke(hole, bomb);
    }
}

/// <summary>A power-up's own stick: like the movement stick's, it also reports the press and the release.</summary>
public sealed class PowerUpJoystick : Joystick
{
    public override void OnPointerDown(Sinkhole.Engine.UI.PointerEventData eventData)
    {
        if (!Enabled) return;
        base.OnPointerDown(eventData);
        RaiseJoystickDown(eventData.Position);
    }

    public override void OnDrag(Sinkhole.Engine.UI.PointerEventData eventData)
    {
        if (!Enabled) return;
        base.OnDrag(eventData);
    }

    public override void OnPointerUp(Sinkhole.Engine.UI.PointerEventData eventData)
    {
        // The base handles the release before the listeners hear of it; a disabled stick reports
        // nothing.
        if (!Enabled) return;
        base.OnPointerUp(eventData);
        RaiseJoystickUp(eventData.Position);
    }
}

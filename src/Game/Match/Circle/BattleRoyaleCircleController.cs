/*
 * Drives the safe circle as a chain of delayed calls and tweens: enabling schedules Place, which
 * schedules FirstStage, and each finished stage either schedules the next RunStage or starts the
 * bomb shower. Both the stage and the shower tweens feed Apply, which updates the radius,
 * collider, drawing and completion rate together. Update then compares the holes with the safe
 * radius that Apply left behind. Bombs come from a pool and get a BombShowerBombBehaviour, which
 * sets them off on the ground. Awake must run first, because it creates the cached callbacks the
 * later steps pass on.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Tweening;

namespace Sinkhole.Game.Match;

/// <summary>
/// The match's safe circle. Shortly after the match starts it jumps to one of its candidate centres, then shrinks in
/// stages; holes outside it are flagged as in the danger zone every frame. After the last stage the bomb shower
/// begins: the circle closes toward a radius of 5 over 70 seconds while bombs drop inside it.
/// </summary>
public sealed class BattleRoyaleCircleController : Behaviour, ISafeCircleProgress
{
    public const float PlaceDelay = 1.5f;
    public const float ShowerEndRadius = 5f;
    public const float ShowerDuration = 70f;
    public const float ShowerInterval = 0.25f;
    public const float ColliderHeight = 0.08f;

    public static BattleRoyaleCircleController? Instance { get; private set; }

    /// <summary>
    /// Static field initialisers run before this body, so s_reset is already set here although it
    /// is declared below.
    /// </summary>
    static BattleRoyaleCircleController() => StaticState.Register(ResetStage.Game, typeof(BattleRoyaleCircleController), s_reset);

    static readonly Action s_reset = static () => Instance = null;

    // Set by the scene.
    public Transform[] _shrinkPivots = [];
    public float _startAfterSeconds = 30f;
    public float _startRadius = 240f;
    public float[] _timesToShrink = [];
    public float[] _minRadii = [];
    public float _waitBetweenShrinks = 10f;
    public Transform? _ColliderTransform;
    public Transform? _radiusSphere;
    public float _colliderMinScale;
    public float _colliderMaxScale = 1f;
    public Renderer? _spriteRenderer;
    /// <summary>The circle's drawing (border and the tint outside it), shown once the circle is placed.</summary>
    public GameObject? _visual;
    public Template? _bombExplosion;
    public float _UICircleRadius = 200f;
    public Template? _deathParticles;
    public float _spawnInEveryXSeconds = 1f;
    public Template? _bomb;
    /// <summary>Most shower bombs alive at once; a drop with none free is skipped.</summary>
    public int _maxShowerBombs = 32;

    Transform? _selectedShrinkPoint;
    /// <summary>
    /// Zero-based index into the stage tables, raised when a stage ends. ShrinkStage counts from 1
    /// and rises at the same moment, except after the last stage: with three stages both finish at
    /// 3.
    /// </summary>
    int currentStage;
    public int ShrinkStage;
    float _currentRadius;
    /// <summary>
    /// Stays at 1000 until the first shrink step reaches Apply, so the circle drawn by Place does
    /// not yet put holes inside that distance in danger.
    /// </summary>
    float _safeRadius = 1000f;
    int _completeRate;
    public bool IsStarted;
    public bool IsShowerOfBombsStarted;
    Material? _material;
    /// <summary>
    /// -1 means no material was set up; SetDrawnRadius then does nothing.
    /// </summary>
    int _sizeProperty = -1;

    Tween _tween1, _lastShrinkTween;
    DelayedCall? _startTween, _stageDelay, _spawnParticlesTween, _bombShowerTween;
    TemplatePool? _particles, _bombs, _explosions;
    Action<float>? _onStageStep, _onShowerStep;
    Action? _onStageEnd, _dropBomb, _spawnParticle;
    BinnacleScript? _binnacleScript;
    int _bombsDropped, _bombsSkipped;

    public float SafeRadius => _safeRadius;
    public float CurrentRadius => _currentRadius;
    /// <summary>0 before the first shrink step, 100 when fully shrunk.</summary>
    public int CompleteRate => _completeRate;
    float ISafeCircleProgress.CompleteRate => _completeRate;
    public int CurrentStage => currentStage;
    public Transform? SelectedShrinkPoint => _selectedShrinkPoint;
    /// <summary>
    /// The shorter table decides: four times with three radii give three stages.
    /// </summary>
    public int StageCount => Math.Min(_timesToShrink.Length, _minRadii.Length);
    public int BombsDropped => _bombsDropped;
    public int BombsSkipped => _bombsSkipped;
    public TemplatePool? ShowerBombs => _bombs;

    /// <summary>A stage starts (its number from 1): the area-shrinking banner's cue.</summary>
    public event Action<int>? StageStarted;
    /// <summary>The bomb shower starts: the shower banner's cue.</summary>
    public event Action? BombShowerStarted;

    protected override void Awake()
    {
        Instance = this;
        // The destroyables' respawns read how far the circle has closed.
        SafeCircleProgress.Current = this;
        // The callbacks are created once and reused, so starting a stage or a repeat does not
        // allocate a new delegate.
        _onStageStep ??= StageStep;
        _onShowerStep ??= ShowerStep;
        _onStageEnd ??= StageEnd;
        _dropBomb ??= DropBomb;
        _spawnParticle ??= SpawnParticle;
        if (_spriteRenderer is not null)
        {
            _material = _spriteRenderer.Material;
            _sizeProperty = Material.PropertyToID("_Size");
            _spriteRenderer.Enabled = false;
        }
        _visual?.SetActive(false);
        // The pools are filled behind the curtain rather than mid-match.
        if (_bomb is not null) (_bombs ??= new TemplatePool(_bomb, Math.Max(1, _maxShowerBombs))).Prewarm(_maxShowerBombs);
        if (_bombExplosion is not null) (_explosions ??= new TemplatePool(_bombExplosion, 12)).Prewarm(12);
        if (_deathParticles is not null) (_particles ??= new TemplatePool(_deathParticles, 8)).Prewarm(8);
    }

    protected override void OnEnable()
    {
        // _startTween holds first the wait for Place and then the wait for FirstStage, so
        // cancelling this one field stops the opening chain at either point.
        _startTween?.Cancel();
        _startTween = Scheduler.Delay(this, PlaceDelay, Place);
    }

    /// <summary>
    /// Stops every pending call and tween, so no stage, particle or bomb step runs while disabled.
    /// ShrinkStage returns to 0, the value that death reports read as no stage.
    /// </summary>
    protected override void OnDisable()
    {
        _startTween?.Cancel();
        _stageDelay?.Cancel();
        _spawnParticlesTween?.Cancel();
        _bombShowerTween?.Cancel();
        _tween1.Kill();
        _lastShrinkTween.Kill();
        ShrinkStage = 0;
    }

    protected override void OnDestroy()
    {
        // Cleared only if still pointing here, so destroying an old controller does not wipe the
        // registration of a newer one.
        if (Instance == this) Instance = null;
        if (SafeCircleProgress.Current == this) SafeCircleProgress.Current = null;
    }

    /// <summary>True when <paramref name="position"/> lies strictly inside the safe radius.</summary>
    public bool IsThisPositionSafe(Vector3 position) => Vector3.Distance(Transform.Position, position) < _safeRadius;

    void Place()
    {
        IsStarted = true;
        IsShowerOfBombsStarted = false;
        if (_shrinkPivots.Length > 0)
        {
            _selectedShrinkPoint = _shrinkPivots[Rng.Range(0, _shrinkPivots.Length)];
            var p = _selectedShrinkPoint.Position;
            // Only X and Z come from the pivot. The circle keeps its own height, which matters
            // because the distance tests are three-dimensional.
            Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        }
        _currentRadius = _startRadius;
        SetDrawnRadius(_startRadius);
        if (_spriteRenderer is not null) _spriteRenderer.Enabled = true;
        _visual?.SetActive(true);
        _binnacleScript = BinnacleScript.Instance;
        _binnacleScript?.ActivateShrinkingArea(true, _UICircleRadius, Transform.Position);
        _startTween = Scheduler.Delay(this, _startAfterSeconds, FirstStage);
    }

    void FirstStage()
    {
        ShrinkStage = 1;
        RunStage();
        _spawnParticlesTween?.Cancel();
        // The interval is held to at least 0.05 seconds, so a zero or negative scene value cannot
        // ask for an endless burst.
        if (_deathParticles is not null)
            _spawnParticlesTween = Scheduler.Repeat(this, 0f, Math.Max(0.05f, _spawnInEveryXSeconds), _spawnParticle!);
    }

    void RunStage()
    {
        int i = currentStage;
        StageStarted?.Invoke(ShrinkStage);
        // With an empty table the chain ends here: no tween starts, so StageEnd never runs and the
        // shower does not follow. The event above has been raised by then.
        if (i >= _timesToShrink.Length || i >= _minRadii.Length) return;
        // Each stage begins at the radius where the previous one ended, so the circle does not
        // jump between stages.
        float from = i == 0 ? _startRadius : _minRadii[i - 1];
        _tween1.Kill();
        _tween1 = Tween.Value(from, _minRadii[i], _timesToShrink[i], _onStageStep!).SetTarget(this).OnComplete(_onStageEnd);
    }

    /// <summary>The shrink share of a stage radius: 1 at the start radius, 0 at the last stage's radius.</summary>
    public float StageShare(float v)
    {
        int last = StageCount - 1;
        if (last < 0) return 1f;
        float end = _minRadii[last];
        float span = _startRadius - end;
        return span > 0f ? (v - end) / span : 0f;
    }

    void StageStep(float v)
    {
        float t = StageShare(v);
        // Maps the share onto the collider's scale range: a range of 0.2 to 1 at share 0.5 gives
        // 0.6. The clamp keeps the scale in range even if a radius lies outside the start-to-last
        // span.
        Apply(v, _colliderMinScale + Mathx.Clamp01(t) * (_colliderMaxScale - _colliderMinScale), t);
    }

    void ShowerStep(float v)
    {
        // The share here is of the start radius alone, so 60 out of 240 gives 0.25, and the
        // collider scale runs toward zero instead of _colliderMinScale.
        float t = _startRadius > 0f ? v / _startRadius : 0f;
        Apply(v, Mathx.Clamp01(t) * _colliderMaxScale, t);
    }

    void Apply(float v, float colliderScale, float t)
    {
        _currentRadius = v;
        if (_ColliderTransform is not null) _ColliderTransform.LocalScale = new Vector3(colliderScale, ColliderHeight, colliderScale);
        // Read after the collider has been scaled, so a sphere that moves with that scale is
        // measured at its new place. Without a sphere the tweened radius itself is the limit.
        _safeRadius = _radiusSphere is null ? v : Vector3.Distance(Transform.Position, _radiusSphere.Position);
        _binnacleScript?.UpdateShrinkingArea(t);
        SetDrawnRadius(v);
        // The cast drops the fraction before subtracting: a share of 0.255 becomes 25 and gives a
        // rate of 75.
        _completeRate = 100 - (int)(t * 100f);
    }

    void SetDrawnRadius(float v)
    {
        if (_material is not null && _sizeProperty >= 0) _material.SetFloat(_sizeProperty, v);
    }

    void StageEnd()
    {
        currentStage++;
        if (currentStage >= StageCount)
        {
            StartBombShower();
            return;
        }
        // Raised before the wait, so during the pause readers already see the number of the coming
        // stage.
        ShrinkStage++;
        _stageDelay = Scheduler.Delay(this, _waitBetweenShrinks, RunStage);
    }

    void StartBombShower()
    {
        IsShowerOfBombsStarted = true;
        _spawnParticlesTween?.Cancel();
        _bombShowerTween?.Cancel();
        if (_bomb is not null)
        {
            _bombs ??= new TemplatePool(_bomb, Math.Max(1, _maxShowerBombs));
            // Nothing ends this repeat when the 70-second tween finishes; bombs keep dropping
            // until the controller is disabled.
            _bombShowerTween = Scheduler.Repeat(this, 0f, ShowerInterval, _dropBomb!);
        }
        _lastShrinkTween.Kill();
        _lastShrinkTween = Tween.Value(_currentRadius, ShowerEndRadius, ShowerDuration, _onShowerStep!).SetTarget(this);
        // Raised last, so listeners find the shower flag set and the closing tween already
        // running.
        BombShowerStarted?.Invoke();
    }

    /// <summary>Where a shower bomb starts: higher the farther it is from the centre (30 x its distance).</summary>
    public static Vector3 ShowerDropPoint(Vector3 centre, float angleDegrees, float distance)
    {
        // At angle 0 and distance 10 the bomb starts at the centre plus (10, 300, 0). Bombs near
        // the edge therefore take longer to land than those near the middle.
        float a = angleDegrees * Mathx.Deg2Rad;
        return centre + new Vector3(distance * MathF.Cos(a), 30f * distance, distance * MathF.Sin(a));
    }

    void DropBomb()
    {
        var pool = _bombs;
        if (pool is null) return;
        // The distance is drawn evenly, not by area, so drops are denser toward the centre. The
        // safe radius is read anew for each drop, so the shower narrows with the circle.
        var at = ShowerDropPoint(Transform.Position, Rng.Range(0f, 360f), Rng.Range(0f, _safeRadius));
        var go = pool.Take(at, Quaternion.Identity, out bool created);
        if (go is null)
        {
            _bombsSkipped++;
            return;
        }
        _bombsDropped++;
        go.Transform.LocalScale = Vector3.One * Rng.Range(1f, 5f);
        var d = go.GetComponent<Destroyable>();
        // Shown before its set-up: a hidden free body takes no kinematic switch.
        go.SetActive(true);
        if (d is null) return;
        // Full set-up and registration with the spawn system happen once per pooled bomb; later
        // drops only reset its state. Activation below is needed in both cases.
        if (created)
        {
            d.UnitInitialization();
            d.Init();
            SpawnSystem.OnSpawn(go);
            if (_bombExplosion is not null && go.GetComponent<GroundBomb>() is { } ground)
                ground._explosionPool = _explosions ??= new TemplatePool(_bombExplosion, 12);
        }
        else d.PrepareForReuse();
        d.ActivateDestroyable();
        // A reused bomb still carries the component, so it is added only when absent; a second
        // copy would handle each landing twice.
        if (go.GetComponent<BombShowerBombBehaviour>() is null) go.AddComponent<BombShowerBombBehaviour>();
    }

    void SpawnParticle()
    {
        if (!IsStarted || IsShowerOfBombsStarted || _deathParticles is null) return;
        _particles ??= new TemplatePool(_deathParticles, 8);
        float a = Rng.Range(0f, 360f) * Mathx.Deg2Rad;
        // A random point on the rim of the safe radius, at the circle's own height.
        var at = Transform.Position + _safeRadius * new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        _particles.Play(at, Quaternion.Identity);
    }

    protected override void Update()
    {
        if (!IsStarted) return;
        var players = PlayersManager.Instance?.Players;
        if (players is null) return;
        var centre = Transform.Position;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p is null || p.IsDestroyed || !p.GameObject.ActiveInHierarchy) continue;
            // Measured to the hole's centre, not its rim, so a hole is flagged once its middle has
            // crossed the line. Exactly on the radius still counts as out of danger here.
            if (Vector3.Distance(centre, p.Transform.Position) > _safeRadius) p.OnEnterDangerZone();
            else p.OnExitDangerZone();
        }
    }
}

/// <summary>Added to each bomb of the bomb shower: it falls fast and goes off where it meets the ground.</summary>
public sealed class BombShowerBombBehaviour : Behaviour
{
    public const float GravityMultiplier = 15f;

    int _groundLayer = -1;

    /// <summary>
    /// Runs when the component is added to the active bomb and again each time the pool reactivates
    /// it, so every drop falls with this multiplier.
    /// </summary>
    protected override void OnEnable()
    {
        if (GetComponent<RigidbodyAccelerator>() is { } accelerator) accelerator._gravityMultiplier = GravityMultiplier;
    }

    protected override void OnCollisionEnter(Sinkhole.Engine.Physics.Collision collision)
    {
        // The layer is looked up at the first collision and kept. Contact with anything on another
        // layer is ignored, so the bomb goes on until it meets the ground.
        if (_groundLayer < 0) _groundLayer = LayerMask.NameToLayer("RealGround");
        if (collision.GameObject is { } other && other.Layer == _groundLayer) GetComponent<GroundBomb>()?.Deactivate();
    }
}

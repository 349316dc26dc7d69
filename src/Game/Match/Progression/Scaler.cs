using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Tweening;

namespace Sinkhole.Game.Match;

/// <summary>
/// Gives the hole the size of its level (a short tween on every level change) and shrinks it while it stands outside
/// the safe circle, until it dies.
/// </summary>
public sealed class Scaler : SubComponent
{
    public Transform? transformTarget;
    public float animationDuration = 0.5f;
    public Ease animationEase = Ease.OutBack;
    public float _loseScalePerSecondIfInDangerZone = 0.1f;

    float _currentScale;
    Tween _animationTween;
    Player? _player;
    Progression? _progression;
    Action<float>? _onStep;
    Action? _onFinish;
    float _tweenEnd;

    public event Action? OnScaleAnimationUpdate;
    public event Action? OnScaleAnimationFinish;

    /// <summary>The last uniform scale written by the level tween.</summary>
    public float ScaleRaw => _currentScale;
    /// <summary>The target's current local x scale.</summary>
    public float Scale => Target.LocalScale.X;
    public bool IsAnimating => _animationTween.IsActive;

    Transform Target => transformTarget ?? Transform;

    public override void Init(GameObject user)
    {
        base.Init(user);
        _player = user.GetComponent<Player>();
        _progression = _player?.GetSubComponent<Progression>() ?? user.GetComponentInChildren<Progression>();
        _onStep ??= Step;
        _onFinish ??= Finish;
        _currentScale = _progression?.GetScale() ?? Target.LocalScale.X;
        Target.LocalScale = Vector3.One * _currentScale;
    }

    /// <summary>Tweens the hole to its level's scale; a level change also ends a clone shrink.</summary>
    public void UpdateScale(int level)
    {
        if (_progression is null) return;
        _animationTween.Kill();
        _progression.CloneScaleMultiplier = 1f;
        _tweenEnd = _progression.GetScale();
        _animationTween = Tween.Value(_currentScale, _tweenEnd, animationDuration, _onStep!)
            .SetEase(animationEase)
            .SetTarget(this)
            .OnComplete(_onFinish);
    }

    void Step(float v)
    {
        Target.LocalScale = new Vector3(v, v, v);
        _currentScale = v;
        OnScaleAnimationUpdate?.Invoke();
    }

    void Finish()
    {
        OnScaleAnimationFinish?.Invoke();
        _currentScale = _tweenEnd;
    }

    /// <summary>The smallest clone factor: a hole whose clone is out always keeps a radius, and so an opening.</summary>
    public const float MinCloneScaleMultiplier = 0.2f;

    /// <summary>The hole gives up <paramref name="loseScaleWithClonePercent"/> of its level scale (a share, 0..1).</summary>
    public void EnableCloneState(float loseScaleWithClonePercent)
    {
        if (_progression is null) return;
        _progression.CloneScaleMultiplier = MathF.Max(MinCloneScaleMultiplier, _progression.CloneScaleMultiplier - MathF.Max(0f, loseScaleWithClonePercent));
        ApplyNow();
    }

    public void DisableCloneState(float loseScaleWithClonePercent)
    {
        if (_progression is null) return;
        _progression.CloneScaleMultiplier = MathF.Min(1f, _progression.CloneScaleMultiplier + MathF.Max(0f, loseScaleWithClonePercent));
        ApplyNow();
    }

    void ApplyNow()
    {
        float s = _progression!.GetScale();
        Target.LocalScale = new Vector3(s, s, s);
    }

    protected override void Update()
    {
        var player = _player;
        var progression = _progression;
        if (player is null || progression is null) return;
        float r = _loseScalePerSecondIfInDangerZone * Time.DeltaTime;
        if (player.IsInDangerZone)
        {
            if (progression.ScaleMultiplier <= 0.1f)
            {
                MatchFeedback.DiedInDangerZone(player);
                player.DeActivate(Player.DeathType.ByArea, null);
                return;
            }
            progression.ScaleMultiplier = MathF.Max(0f, progression.ScaleMultiplier - r);
        }
        else if (progression.ScaleMultiplier < 1f)
        {
            progression.ScaleMultiplier = MathF.Min(1f, progression.ScaleMultiplier + r);
        }
        if (MathF.Abs(progression.ScaleMultiplier - 1f) >= 0.03f) ApplyNow();
    }

    protected override void OnDestroy() => _animationTween.Kill();
}

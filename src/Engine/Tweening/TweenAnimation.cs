using System.Numerics;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> animates.</summary>
public enum TweenAnimationType
{
    Move,
    LocalMove,
    Scale,
    Rotate,
    LocalRotate,
    PunchScale,
    /// <summary>Alpha to EndValue.X: the object's graphic, else its canvas group.</summary>
    Fade,
    /// <summary>Colour of the object's graphic to EndColor.</summary>
    Color,
    /// <summary>Fill amount of the object's image to EndValue.X.</summary>
    FillAmount,
    /// <summary>Anchored position of the object's rectangle to (EndValue.X, EndValue.Y).</summary>
    AnchorPos,
    /// <summary>Made by <see cref="TweenAnimation.Factory"/> (any value, UI properties included).</summary>
    Custom,
}

/// <summary>
/// A tween placed on an object in code and addressed by a text id. Set the fields after adding the component; the
/// tween is made before the object's first frame, or earlier on first use (<see cref="Tween"/>, <see cref="GetTweens"/>,
/// any control call). It is kept after completion (restartable) unless <see cref="AutoKill"/>, made again on the
/// next use if something else killed it, and killed with the component. Its id is <see cref="Id"/>, so <c>Tween.Restart(id)</c> reaches it too.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public string Id = "";
    public TweenAnimationType AnimationType = TweenAnimationType.Scale;
    /// <summary>The transform to animate; this object's when null.</summary>
    public Transform? TargetTransform;
    public Vector3 EndValue = Vector3.One;
    public Color EndColor = Sinkhole.Engine.Color.White;
    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Ease.OutQuad;
    public int Loops = 1;
    public LoopType LoopType = LoopType.Restart;
    public bool IsRelative;
    public bool IsFrom;
    public bool AutoPlay = true;
    public bool AutoKill;
    public bool Unscaled;
    /// <summary>Punch scale only.</summary>
    public int Vibrato = 10;
    public float Elasticity = 1f;
    /// <summary>Makes the tween of a <see cref="TweenAnimationType.Custom"/> animation.</summary>
    public Func<TweenAnimation, Tween>? Factory;

    Tween _tween;
    bool _made;
    static readonly List<TweenAnimation> s_scratch = new();

    /// <summary>This component's tween (made on first use).</summary>
    public Tween Tween { get { EnsureTween(); return _tween; } }

    protected override void Start() => EnsureTween();

    protected override void OnDestroy() => _tween.Kill();

    /// <summary>Makes the tween now if it was not made yet, or again if something else killed a kept one
    /// (a kill by target on this object, for instance).</summary>
    public void EnsureTween()
    {
        if (IsDestroyed || (_made && (AutoKill || _tween.IsActive))) return;
        _made = true;
        var tr = TargetTransform ?? Transform;
        Tween t = AnimationType switch
        {
            TweenAnimationType.Move => tr.TweenPosition(EndValue, Duration),
            TweenAnimationType.LocalMove => tr.TweenLocalPosition(EndValue, Duration),
            TweenAnimationType.Scale => tr.TweenScale(EndValue, Duration),
            TweenAnimationType.Rotate => tr.TweenRotation(EndValue, Duration),
            TweenAnimationType.LocalRotate => tr.TweenLocalRotation(EndValue, Duration),
            TweenAnimationType.PunchScale => tr.TweenPunchScale(EndValue, Duration, Vibrato, Elasticity),
            TweenAnimationType.Fade => MakeFade(tr),
            TweenAnimationType.Color => tr.GameObject.GetComponent<Graphic>() is { } g ? g.TweenColor(EndColor, Duration) : Missing("graphic"),
            TweenAnimationType.FillAmount => tr.GameObject.GetComponent<Image>() is { } img ? img.TweenFillAmount(EndValue.X, Duration) : Missing("image"),
            TweenAnimationType.AnchorPos => tr is RectTransform rt ? rt.TweenAnchorPos(new Vector2(EndValue.X, EndValue.Y), Duration) : Missing("rectangle"),
            _ => MakeCustom(),
        };
        if (!t.IsActive) return;
        t.SetId(Id).SetEase(Ease).SetDelay(Delay).SetLoops(Loops, LoopType).SetUpdate(Unscaled).SetAutoKill(AutoKill);
        if (t.Target == null) t.SetTarget(tr);
        if (IsRelative) t.SetRelative();
        if (IsFrom) t.From();
        if (!AutoPlay) t.Pause();
        _tween = t;
    }

    Tween MakeFade(Transform tr)
    {
        if (tr.GameObject.GetComponent<Graphic>() is { } g) return g.TweenAlpha(EndValue.X, Duration);
        if (tr.GameObject.GetComponent<CanvasGroup>() is { } cg) return cg.TweenAlpha(EndValue.X, Duration);
        return Missing("graphic or canvas group");
    }

    Tween Missing(string what)
    {
        Log.Error($"Tween animation '{Id}' on '{Name}' has no {what} to animate.");
        return default;
    }

    Tween MakeCustom()
    {
        if (Factory != null)
        {
            try { return Factory(this); }
            catch (Exception e) { Log.Exception(e); return default; }
        }
        Log.Error($"Tween animation '{Id}' on '{Name}' has no factory.");
        return default;
    }

    public void Play() => Tween.Play();
    public void Pause() => Tween.Pause();
    public void Restart(bool includeDelay = true) => Tween.Restart(includeDelay);
    public void Rewind(bool includeDelay = true) => Tween.Rewind(includeDelay);
    public void Complete() => Tween.Complete();

    /// <summary>Restarts the tweens with this id among this object's tween animations; returns how many.</summary>
    public int RestartById(string id, bool includeDelay = true)
    {
        int n = 0;
        foreach (var a in Siblings(id)) { a.Restart(includeDelay); n++; }
        return n;
    }

    /// <summary>Rewinds the tweens with this id among this object's tween animations; returns how many.</summary>
    public int RewindById(string id, bool includeDelay = true)
    {
        int n = 0;
        foreach (var a in Siblings(id)) { a.Rewind(includeDelay); n++; }
        return n;
    }

    public int PlayById(string id)
    {
        int n = 0;
        foreach (var a in Siblings(id)) { a.Play(); n++; }
        return n;
    }

    /// <summary>The tweens of every tween animation on this object, in component order.</summary>
    public List<Tween> GetTweens()
    {
        var list = new List<Tween>();
        foreach (var a in GetComponents<TweenAnimation>())
        {
            var t = a.Tween;
            if (t.IsActive) list.Add(t);
        }
        return list;
    }

    List<TweenAnimation> Siblings(string id)
    {
        s_scratch.Clear();
        GameObject.GetComponents(s_scratch);
        for (int i = s_scratch.Count - 1; i >= 0; i--)
            if (s_scratch[i].Id != id || s_scratch[i].IsDestroyed) s_scratch.RemoveAt(i);
        return new List<TweenAnimation>(s_scratch);
    }
}

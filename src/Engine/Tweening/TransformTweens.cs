using System.Numerics;

namespace Sinkhole.Engine.Tweening;

/// <summary>Tween shortcuts on a transform. The transform is the tween's target.</summary>
public static class TransformTweens
{
    // Static accessors: the shortcuts capture nothing.
    static readonly Func<object, Vector3> s_getPos = static o => ((Transform)o).Position;
    static readonly Action<object, Vector3> s_setPos = static (o, v) => ((Transform)o).Position = v;
    static readonly Func<object, Vector3> s_getLocalPos = static o => ((Transform)o).LocalPosition;
    static readonly Action<object, Vector3> s_setLocalPos = static (o, v) => ((Transform)o).LocalPosition = v;
    static readonly Func<object, Vector3> s_getScale = static o => ((Transform)o).LocalScale;
    static readonly Action<object, Vector3> s_setScale = static (o, v) => ((Transform)o).LocalScale = v;
    static readonly Func<object, Quaternion> s_getRot = static o => ((Transform)o).Rotation;
    static readonly Action<object, Quaternion> s_setRot = static (o, v) => ((Transform)o).Rotation = v;
    static readonly Func<object, Quaternion> s_getLocalRot = static o => ((Transform)o).LocalRotation;
    static readonly Action<object, Quaternion> s_setLocalRot = static (o, v) => ((Transform)o).LocalRotation = v;

    /// <summary>Readies <paramref name="count"/> idle position, scale and punch tweens (say, for the many objects of a
    /// level growing back in), so that starting them while playing takes no new objects.</summary>
    public static void Reserve(int count)
    {
        ValueTween<Vector3, Vector3Math, DelegateAccess<Vector3>>.Reserve(count);
        PunchScaleTween.Reserve(count / 2);
    }

    static Tween V3(Transform t, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 end, float d, AxisMask mask)
    {
        var tw = Tween.MakeOn<Vector3, Vector3Math>(t, get, set, end, d);
        if (mask != AxisMask.All) tw.SetAxes(mask);
        return tw;
    }

    static Vector3 Axis(AxisMask a, float v) => a switch
    {
        AxisMask.X => new Vector3(v, 0f, 0f),
        AxisMask.Y => new Vector3(0f, v, 0f),
        _ => new Vector3(0f, 0f, v),
    };

    /// <summary>World position to <paramref name="end"/>; with <paramref name="axes"/> only those components move.</summary>
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration, AxisMask axes = AxisMask.All) =>
        V3(t, s_getPos, s_setPos, end, duration, axes);
    public static Tween TweenPositionX(this Transform t, float x, float duration) => V3(t, s_getPos, s_setPos, Axis(AxisMask.X, x), duration, AxisMask.X);
    public static Tween TweenPositionY(this Transform t, float y, float duration) => V3(t, s_getPos, s_setPos, Axis(AxisMask.Y, y), duration, AxisMask.Y);
    public static Tween TweenPositionZ(this Transform t, float z, float duration) => V3(t, s_getPos, s_setPos, Axis(AxisMask.Z, z), duration, AxisMask.Z);

    /// <summary>Local position to <paramref name="end"/>; with <paramref name="axes"/> only those components move.</summary>
    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration, AxisMask axes = AxisMask.All) =>
        V3(t, s_getLocalPos, s_setLocalPos, end, duration, axes);
    public static Tween TweenLocalPositionX(this Transform t, float x, float duration) => V3(t, s_getLocalPos, s_setLocalPos, Axis(AxisMask.X, x), duration, AxisMask.X);
    public static Tween TweenLocalPositionY(this Transform t, float y, float duration) => V3(t, s_getLocalPos, s_setLocalPos, Axis(AxisMask.Y, y), duration, AxisMask.Y);
    public static Tween TweenLocalPositionZ(this Transform t, float z, float duration) => V3(t, s_getLocalPos, s_setLocalPos, Axis(AxisMask.Z, z), duration, AxisMask.Z);

    /// <summary>Local scale to <paramref name="end"/>; with <paramref name="axes"/> only those components change.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration, AxisMask axes = AxisMask.All) =>
        V3(t, s_getScale, s_setScale, end, duration, axes);
    /// <summary>Local scale to (s, s, s).</summary>
    public static Tween TweenScale(this Transform t, float uniform, float duration) =>
        V3(t, s_getScale, s_setScale, new Vector3(uniform), duration, AxisMask.All);
    public static Tween TweenScaleX(this Transform t, float x, float duration) => V3(t, s_getScale, s_setScale, Axis(AxisMask.X, x), duration, AxisMask.X);
    public static Tween TweenScaleY(this Transform t, float y, float duration) => V3(t, s_getScale, s_setScale, Axis(AxisMask.Y, y), duration, AxisMask.Y);
    public static Tween TweenScaleZ(this Transform t, float z, float duration) => V3(t, s_getScale, s_setScale, Axis(AxisMask.Z, z), duration, AxisMask.Z);

    /// <summary>World rotation to the given Euler angles (degrees), the short way round.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tween.MakeOn<Quaternion, RotationMath>(t, s_getRot, s_setRot, Quat.Euler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z), duration);
    public static Tween TweenRotation(this Transform t, Quaternion end, float duration) =>
        Tween.MakeOn<Quaternion, RotationMath>(t, s_getRot, s_setRot, end, duration);

    /// <summary>Local rotation to the given Euler angles (degrees), the short way round.</summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tween.MakeOn<Quaternion, RotationMath>(t, s_getLocalRot, s_setLocalRot, Quat.Euler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z), duration);
    public static Tween TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Tween.MakeOn<Quaternion, RotationMath>(t, s_getLocalRot, s_setLocalRot, end, duration);

    /// <summary>Punches the local scale by <paramref name="punch"/> and swings back to where it was:
    /// <paramref name="vibrato"/> half-swings, each reaching below the start by at most <paramref name="elasticity"/>
    /// (0..1) of the swing above.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = PunchScaleTween.Rent();
        c.Init(duration);
        c.Target = t;
        c.Transform = t;
        c.Punch = punch;
        c.Vibrato = vibrato;
        c.Elasticity = elasticity;
        TweenSystem.Add(c);
        return new Tween(c);
    }
}

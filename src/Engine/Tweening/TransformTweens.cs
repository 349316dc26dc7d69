using System.Numerics;

namespace Sinkhole.Engine.Tweening;

/// <summary>Tween shortcuts on a transform. The transform is the tween's target.</summary>
public static class TransformTweens
{
    // Typed accesses: a step writes the transform straight, with no delegate call.
    readonly struct PositionAccess(Transform t) : ITweenAccess<Vector3>
    {
        public bool CanRead => true;
        public Vector3 Read() => t.Position;
        public void Write(Vector3 v) => t.Position = v;
    }

    readonly struct LocalPositionAccess(Transform t) : ITweenAccess<Vector3>
    {
        public bool CanRead => true;
        public Vector3 Read() => t.LocalPosition;
        public void Write(Vector3 v) => t.LocalPosition = v;
    }

    readonly struct ScaleAccess(Transform t) : ITweenAccess<Vector3>
    {
        public bool CanRead => true;
        public Vector3 Read() => t.LocalScale;
        public void Write(Vector3 v) => t.LocalScale = v;
    }

    readonly struct RotationAccess(Transform t) : ITweenAccess<Quaternion>
    {
        public bool CanRead => true;
        public Quaternion Read() => t.Rotation;
        public void Write(Quaternion v) => t.Rotation = v;
    }

    readonly struct LocalRotationAccess(Transform t) : ITweenAccess<Quaternion>
    {
        public bool CanRead => true;
        public Quaternion Read() => t.LocalRotation;
        public void Write(Quaternion v) => t.LocalRotation = v;
    }

    /// <summary>Readies <paramref name="count"/> idle position and scale tweens and half as many punches (say, for the
    /// many objects of a level growing back in), so that starting them while playing takes no new objects.</summary>
    public static void Reserve(int count)
    {
        ValueTween<Vector3, Vector3Math, ScaleAccess>.Reserve(count);
        ValueTween<Vector3, Vector3Math, PositionAccess>.Reserve(count / 4);
        ValueTween<Vector3, Vector3Math, LocalPositionAccess>.Reserve(count / 4);
        PunchScaleTween.Reserve(count / 2);
    }

    static Tween V3<TA>(Transform t, TA access, Vector3 end, float d, AxisMask mask) where TA : struct, ITweenAccess<Vector3>
    {
        var tw = Tween.MakeOn<Vector3, Vector3Math, TA>(t, access, end, d);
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
        V3(t, new PositionAccess(t), end, duration, axes);
    public static Tween TweenPositionX(this Transform t, float x, float duration) => V3(t, new PositionAccess(t), Axis(AxisMask.X, x), duration, AxisMask.X);
    public static Tween TweenPositionY(this Transform t, float y, float duration) => V3(t, new PositionAccess(t), Axis(AxisMask.Y, y), duration, AxisMask.Y);
    public static Tween TweenPositionZ(this Transform t, float z, float duration) => V3(t, new PositionAccess(t), Axis(AxisMask.Z, z), duration, AxisMask.Z);

    /// <summary>Local position to <paramref name="end"/>; with <paramref name="axes"/> only those components move.</summary>
    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration, AxisMask axes = AxisMask.All) =>
        V3(t, new LocalPositionAccess(t), end, duration, axes);
    public static Tween TweenLocalPositionX(this Transform t, float x, float duration) => V3(t, new LocalPositionAccess(t), Axis(AxisMask.X, x), duration, AxisMask.X);
    public static Tween TweenLocalPositionY(this Transform t, float y, float duration) => V3(t, new LocalPositionAccess(t), Axis(AxisMask.Y, y), duration, AxisMask.Y);
    public static Tween TweenLocalPositionZ(this Transform t, float z, float duration) => V3(t, new LocalPositionAccess(t), Axis(AxisMask.Z, z), duration, AxisMask.Z);

    /// <summary>Local scale to <paramref name="end"/>; with <paramref name="axes"/> only those components change.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration, AxisMask axes = AxisMask.All) =>
        V3(t, new ScaleAccess(t), end, duration, axes);
    /// <summary>Local scale to (s, s, s).</summary>
    public static Tween TweenScale(this Transform t, float uniform, float duration) =>
        V3(t, new ScaleAccess(t), new Vector3(uniform), duration, AxisMask.All);
    public static Tween TweenScaleX(this Transform t, float x, float duration) => V3(t, new ScaleAccess(t), Axis(AxisMask.X, x), duration, AxisMask.X);
    public static Tween TweenScaleY(this Transform t, float y, float duration) => V3(t, new ScaleAccess(t), Axis(AxisMask.Y, y), duration, AxisMask.Y);
    public static Tween TweenScaleZ(this Transform t, float z, float duration) => V3(t, new ScaleAccess(t), Axis(AxisMask.Z, z), duration, AxisMask.Z);

    /// <summary>World rotation to the given Euler angles (degrees), the short way round.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tween.MakeOn<Quaternion, RotationMath, RotationAccess>(t, new RotationAccess(t), Quat.Euler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z), duration);
    public static Tween TweenRotation(this Transform t, Quaternion end, float duration) =>
        Tween.MakeOn<Quaternion, RotationMath, RotationAccess>(t, new RotationAccess(t), end, duration);

    /// <summary>Local rotation to the given Euler angles (degrees), the short way round.</summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tween.MakeOn<Quaternion, RotationMath, LocalRotationAccess>(t, new LocalRotationAccess(t), Quat.Euler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z), duration);
    public static Tween TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Tween.MakeOn<Quaternion, RotationMath, LocalRotationAccess>(t, new LocalRotationAccess(t), end, duration);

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

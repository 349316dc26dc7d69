using System.Numerics;

namespace Sinkhole.Engine.Tweening;

/// <summary>Arithmetic a value tween needs for one value type.</summary>
internal interface IValueMath<T> where T : struct
{
    /// <summary>Unclamped blend (eases may overshoot).</summary>
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract T Sub(T a, T b);
    static abstract T Times(T a, int k);
    static abstract T Mask(T current, T value, AxisMask mask);
}

internal struct FloatMath : IValueMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Sub(float a, float b) => a - b;
    public static float Times(float a, int k) => a * k;
    public static float Mask(float current, float value, AxisMask mask) => value;
}

/// <summary>Whole numbers; a value halfway between two integers goes to the even one.</summary>
internal struct IntMath : IValueMath<int>
{
    public static int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.ToEven);
    public static int Add(int a, int b) => a + b;
    public static int Sub(int a, int b) => a - b;
    public static int Times(int a, int k) => a * k;
    public static int Mask(int current, int value, AxisMask mask) => value;
}

internal struct Vector2Math : IValueMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Times(Vector2 a, int k) => a * k;
    public static Vector2 Mask(Vector2 c, Vector2 v, AxisMask m) =>
        new((m & AxisMask.X) != 0 ? v.X : c.X, (m & AxisMask.Y) != 0 ? v.Y : c.Y);
}

internal struct Vector3Math : IValueMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Times(Vector3 a, int k) => a * k;
    public static Vector3 Mask(Vector3 c, Vector3 v, AxisMask m) =>
        new((m & AxisMask.X) != 0 ? v.X : c.X, (m & AxisMask.Y) != 0 ? v.Y : c.Y, (m & AxisMask.Z) != 0 ? v.Z : c.Z);
}

internal struct Vector4Math : IValueMath<Vector4>
{
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public static Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public static Vector4 Sub(Vector4 a, Vector4 b) => a - b;
    public static Vector4 Times(Vector4 a, int k) => a * k;
    public static Vector4 Mask(Vector4 c, Vector4 v, AxisMask m) =>
        new((m & AxisMask.X) != 0 ? v.X : c.X, (m & AxisMask.Y) != 0 ? v.Y : c.Y,
            (m & AxisMask.Z) != 0 ? v.Z : c.Z, (m & AxisMask.W) != 0 ? v.W : c.W);
}

/// <summary>Colours, component by component (alpha included; the mask's W is alpha).</summary>
internal struct ColorMath : IValueMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    public static Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color Times(Color a, int k) => new(a.r * k, a.g * k, a.b * k, a.a * k);
    public static Color Mask(Color c, Color v, AxisMask m) =>
        new((m & AxisMask.X) != 0 ? v.r : c.r, (m & AxisMask.Y) != 0 ? v.g : c.g,
            (m & AxisMask.Z) != 0 ? v.b : c.b, (m & AxisMask.W) != 0 ? v.a : c.a);
}

/// <summary>Rotations: spherical blend along the shorter arc; relative means "rotated further by".</summary>
internal struct RotationMath : IValueMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        if (t <= 0f) return a;
        if (t == 1f) return b;
        return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    }
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(b * a);
    public static Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(a * Quaternion.Inverse(b));
    public static Quaternion Times(Quaternion a, int k) => Quaternion.Identity;
    public static Quaternion Mask(Quaternion c, Quaternion v, AxisMask m) => v;
}

/// <summary>
/// How a value tween reads and writes its value. A struct implementing it gives the tween a typed path with no
/// delegate calls: <see cref="Tween.To{TAccess}(TAccess, float, float)"/>.
/// </summary>
public interface ITweenAccess<T> where T : struct
{
    /// <summary>False when the value cannot be read back; the tween then starts from its preset start.</summary>
    bool CanRead { get; }

    T Read();

    void Write(T value);
}

/// <summary>Reads and writes through closures (<see cref="Get"/>/<see cref="Set"/>).</summary>
internal struct DelegateAccess<T> : ITweenAccess<T> where T : struct
{
    internal Func<T>? Get;
    internal Action<T>? Set;

    public readonly bool CanRead => Get != null;

    public readonly T Read() => Get!();

    public readonly void Write(T value) => Set!(value);
}

/// <summary>A tween of one value between a start and an end, read and written through <typeparamref name="TA"/>.</summary>
internal sealed class ValueTween<T, TM, TA> : TweenCore
    where T : struct where TM : struct, IValueMath<T> where TA : struct, ITweenAccess<T>
{
    static readonly Stack<ValueTween<T, TM, TA>> s_pool = new();

    internal TA Access;
    internal T Start, End, EndArg;
    internal bool StartPreset;
    internal AxisMask Mask = AxisMask.All;

    internal static ValueTween<T, TM, TA> Rent()
    {
        var t = s_pool.Count > 0 ? s_pool.Pop() : new ValueTween<T, TM, TA>();
        return t;
    }

    internal override void ReturnToPool()
    {
        ResetBase();
        s_pool.Push(this);
    }

    /// <summary>Fills the pool up to <paramref name="count"/> idle tweens.</summary>
    internal static void Reserve(int count)
    {
        s_pool.EnsureCapacity(count);
        while (s_pool.Count < count) s_pool.Push(new ValueTween<T, TM, TA>());
    }

    protected override void ResetCore()
    {
        Access = default;
        Start = End = EndArg = default;
        StartPreset = false;
        Mask = AxisMask.All;
    }

    T Read() => Access.CanRead ? Access.Read() : Start;

    void Write(T value)
    {
        if (Mask != AxisMask.All && Access.CanRead) value = TM.Mask(Access.Read(), value, Mask);
        Access.Write(value);
    }

    protected override bool Startup()
    {
        if (!StartPreset) Start = Read();
        End = Relative ? TM.Add(Start, EndArg) : EndArg;
        return true;
    }

    /// <summary>Turns "to end" into "from end to the current value", writing the start at once.</summary>
    internal override void MakeFrom()
    {
        if (Started || StartPreset) return;
        T current = Read();
        Start = Relative ? TM.Add(current, EndArg) : EndArg;
        EndArg = current;
        Relative = false;
        StartPreset = true;
        Write(Start);
    }

    internal override void SetMask(AxisMask mask) => Mask = mask == AxisMask.None ? AxisMask.All : mask;

    /// <summary>The common step written out for this value type, so its write needs no virtual call; anything else
    /// takes the general path.</summary>
    internal override void Tick(float dt)
    {
        if (!StepsWithinCycle(dt, out float position, out int cycle, out float t))
        {
            base.Tick(dt);
            return;
        }
        Position = position;
        int stamp = Stamp;
        try { Apply(cycle, t); }
        catch (Exception e)
        {
            Log.Exception(e);
            KillSilently();
            return;
        }
        if (!Interrupted(stamp)) Invoke(OnUpdateCb);
    }

    protected override void Apply(int cycle, float t)
    {
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) t = 1f - t;
        T v = TM.Lerp(Start, End, Eased(t));
        if (LoopType == LoopType.Incremental && cycle > 0) v = TM.Add(v, TM.Times(TM.Sub(End, Start), cycle));
        Write(v);
    }

    protected override void ApplyEnd() => Write(End);

    protected override void RewindValues() => Write(Start);
}

/// <summary>Shakes a transform's local scale around its start: a decaying wave, back at the start at the end.</summary>
internal sealed class PunchScaleTween : TweenCore
{
    static readonly Stack<PunchScaleTween> s_pool = new();

    internal Transform? Transform;
    internal Vector3 Punch, Start;
    internal int Vibrato = 10;
    internal float Elasticity = 1f;

    internal static PunchScaleTween Rent() => s_pool.Count > 0 ? s_pool.Pop() : new PunchScaleTween();

    internal static void Reserve(int count)
    {
        s_pool.EnsureCapacity(count);
        while (s_pool.Count < count) s_pool.Push(new PunchScaleTween());
    }

    internal override void ReturnToPool()
    {
        ResetBase();
        s_pool.Push(this);
    }

    protected override void ResetCore()
    {
        Transform = null;
        Punch = Start = default;
        Vibrato = 10;
        Elasticity = 1f;
    }

    protected override bool Startup()
    {
        if (Transform == null || Transform.IsDestroyed) return false;
        Start = Transform.LocalScale;
        return true;
    }

    /// <summary>Wave factor at t: full punch first, then smaller swings; below the start by at most elasticity.</summary>
    internal static float Wave(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        int n = Math.Max(1, vibrato);
        float w = MathF.Sin(t * MathF.PI * n) * (1f - t);
        if (w < 0f) w *= Math.Clamp(elasticity, 0f, 1f);
        return w;
    }

    protected override void Apply(int cycle, float t)
    {
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) t = 1f - t;
        Transform!.LocalScale = Start + Punch * Wave(Eased(t), Vibrato, Elasticity);
    }

    protected override void ApplyEnd() => Transform!.LocalScale = Start;
    protected override void RewindValues() => Transform!.LocalScale = Start;
}

/// <summary>A timer: its completion callback is the call. Delayed calls are made of it.</summary>
internal sealed class CallTween : TweenCore
{
    static readonly Stack<CallTween> s_pool = new();

    internal static CallTween Rent() => s_pool.Count > 0 ? s_pool.Pop() : new CallTween();

    internal override void ReturnToPool()
    {
        ResetBase();
        s_pool.Push(this);
    }

    protected override void Apply(int cycle, float t) { }
}

/*
 * Supplies the small building blocks the UI code shares: a rectangle with the edge rules used for
 * clipping and hit tests, anchor fractions, pixel insets, listener lists and a rect transform
 * helper. Rect is a value type compared by exact floats, whereas RectOffset is a mutable class
 * whose instances can be shared. The two event classes work alike: changes to the listener list
 * mark it dirty, and Invoke runs over an array copy refreshed only when needed.
 */
using System.Globalization;
using System.Numerics;

namespace Sinkhole.Engine.UI;

/// <summary>An axis-aligned rectangle: position of the minimum corner and size (y grows upwards).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// Does not sort its arguments; a maximum below the minimum gives a negative size.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Position { readonly get => new(X, Y); set { X = value.X; Y = value.Y; } }

    /// <summary>
    /// Minimum edges are inside and maximum edges outside, so two adjacent rectangles never both
    /// claim a point on their common edge. (0, 0, 10, 10) contains (0, 0) but not (10, 5).
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Strict on every side: rectangles that only touch do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    public readonly Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(XMin, o.XMin), y0 = MathF.Max(YMin, o.YMin);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // The inner Max keeps sizes from going negative. (0, 0, 10, 10) and (20, 0, 5, 5) give x0
        // = 20 and x1 = 10, so the result is (20, 0, 0, 5), which callers recognise as empty by
        // its zero width.
        return MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>
    /// Exact comparison without tolerance, which lets the draw list merge only truly identical
    /// clips.
    /// </summary>
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.##}, y:{Y:0.##}, w:{Width:0.##}, h:{Height:0.##})");
}

/// <summary>Nine-way placement of content inside a box.</summary>
public enum TextAnchor
{
    /// <summary>
    /// The order is part of the arithmetic in TextAnchorExtensions: three per row, left to right,
    /// rows from top to bottom. Reordering or inserting a value breaks both fractions.
    /// </summary>
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Column is the value modulo 3 and row is the integer quotient by 3. LowerCenter is 7: 7 % 3 = 1
/// gives 0.5 across, and 7 / 3 = 2 gives 1 - 2 * 0.5 = 0 up.
/// </summary>
public static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float HorizontalFraction(this TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0 bottom, 0.5 middle, 1 top.</summary>
    public static float VerticalFraction(this TextAnchor a) => 1f - (int)a / 3 * 0.5f;
}

/// <summary>Insets on four sides, in pixels.</summary>
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    /// <summary>
    /// Gives an independent copy, so changing one set of insets does not alter another holder's.
    /// </summary>
    public RectOffset Clone() => new(Left, Right, Top, Bottom);
    public override string ToString() => $"RectOffset(l:{Left}, r:{Right}, t:{Top}, b:{Bottom})";
}

/// <summary>A list of listeners. Listeners run in the order added; one that throws is logged and the rest still run.</summary>
public class UiEvent
{
    readonly List<Action> _listeners = new();
    Action[] _snapshot = [];
    bool _dirty;

    public int ListenerCount => _listeners.Count;
    /// <summary>
    /// The same listener may be added more than once and then runs once per entry; null throws.
    /// </summary>
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _dirty = true; }
    /// <summary>
    /// Takes out one entry at most; an unknown listener is ignored and leaves the snapshot valid.
    /// </summary>
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        // Iterating a copy lets listeners add or remove during the call. Such changes take effect
        // at the next Invoke, so a listener removed midway still runs this time.
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A list of listeners taking one argument.</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    Action<T>[] _snapshot = [];
    bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        // Same snapshot rule as the event without an argument; a nested Invoke may replace the
        // field, but this loop keeps the array it started with.
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

internal static class UiUtil
{
    /// <summary>UI components live on rect transforms; swaps a plain transform for one.</summary>
    public static void EnsureRect(GameObject go)
    {
        // The type test makes repeated calls harmless.
        if (go.Transform is not RectTransform) go.AddComponent(typeof(RectTransform));
    }
}

/*
 * Keeps a growable buffer of points and, when the frame is collected, copies them in world space
 * into the frame's shared point list with one LineItem describing the ribbon. Only the first
 * _count slots of the buffer are live. Changes to the points or their space raise _version, which
 * is handed to the base class as ContentVersion.
 */
using System.Numerics;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

/// <summary>A camera-facing ribbon through a list of points (world space unless <see cref="UseWorldSpace"/> is off).</summary>
public sealed class LineRenderer : Renderer
{
    public const int MaxPositions = 1024;

    private Vector3[] _points = new Vector3[8];
    private int _count;

    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set
        {
            _useWorldSpace = value;
            _version++;
        }
    }

    private bool _useWorldSpace = true;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Clamp(value, 0, MaxPositions);
            // At least doubles the buffer, so adding points one by one rarely reallocates: 9
            // points grow it from 8 to 16, while 100 points go straight to 100.
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            // Shrinking leaves old points in the buffer, so growing must zero the slots it
            // exposes. Going from 5 to 2 and back to 5 gives zeros at 2 to 4.
            for (int i = _count; i < value; i++) _points[i] = Vector3.Zero;
            _count = value;
            _version++;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = position;
        _version++;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        // The setter above may have clamped the count, so only the first _count inputs are copied;
        // 2000 positions keep the first 1024.
        positions[.._count].CopyTo(_points);
        _version++;
    }

    public int GetPositions(Span<Vector3> destination)
    {
        int n = Math.Min(destination.Length, _count);
        _points.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    public override Bounds LocalBounds
    {
        get
        {
            if (_count == 0) return default;
            var b = new Bounds(_points[0], Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(_points[i]);
            b.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
            return b;
        }
    }

    /// <summary>
    /// World-space points need no transform, so their local box already is the world box.
    /// </summary>
    protected override Bounds ComputeWorldBounds() => UseWorldSpace ? LocalBounds : base.ComputeWorldBounds();

    private int _version;

    protected override int ContentVersion => _version;

    internal override void Collect(RenderFrame frame, Vector3 cameraPosition, bool shadowPass)
    {
        // A single point has no direction to draw along, and lines add nothing to the shadow pass.
        if (shadowPass || _count < 2) return;
        List<Vector3> pts = frame.LinePoints;
        // The lines of a frame share one point list, so the item records where its run starts.
        // With 10 points already there and 4 added, First is 10 and the run covers 10 to 13.
        int first = pts.Count;
        if (UseWorldSpace)
        {
            for (int i = 0; i < _count; i++) pts.Add(_points[i]);
        }
        else
        {
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < _count; i++) pts.Add(Vector3.Transform(_points[i], m));
        }

        // A missing material counts as white, which leaves the start and end colours unchanged
        // when multiplied.
        Color tint = SharedMaterial?.Color ?? Color.White;
        frame.Lines.Add(new LineItem
        {
            First = first,
            Count = _count,
            StartWidth = StartWidth * WidthMultiplier,
            EndWidth = EndWidth * WidthMultiplier,
            StartColor = StartColor * tint,
            EndColor = EndColor * tint,
        });
    }
}

using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match.Paths;

/// <summary>
/// A path in the scene: holds a Bézier path and derives from it, on first use, a world-space vertex path.
/// </summary>
public sealed class PathCreator : Behaviour
{
    BezierPath? _bezierPath;
    VertexPath? _vertexPath;

    /// <summary>Distance between units the path was authored for (kept with the path; the path system spreads units itself).</summary>
    public float MovingUnitDistance;

    /// <summary>Step in normalised path time between two baked samples.</summary>
    public float BakeTimeStamp = 0.01f;

    /// <summary>Spacing of the vertex path's vertices in world units.</summary>
    public float VertexSpacing = 0.5f;

    public BezierPath? bezierPath
    {
        get => _bezierPath;
        set
        {
            _bezierPath = value;
            _vertexPath = null;
        }
    }

    /// <summary>The vertex path in world space, built from the Bézier path at its first use.</summary>
    public VertexPath path
    {
        get
        {
            if (_vertexPath is null)
            {
                var bezier = _bezierPath ?? throw new InvalidOperationException($"Path '{GameObject.Name}' has no Bézier path.");
                _vertexPath = new VertexPath(bezier, Transform.LocalToWorldMatrix, VertexSpacing);
            }
            return _vertexPath;
        }
    }

    /// <summary>Forgets the vertex path (after the path object moved).</summary>
    public void Refresh() => _vertexPath = null;
}

using Sinkhole.Engine;

namespace Sinkhole.Game.Match.Paths;

/// <summary>Builds the Bézier path of the <see cref="PathCreator"/> beside it from its waypoints.</summary>
public sealed class PathSystemPathGenerator : Behaviour
{
    public bool closedLoop = true;
    public Transform[] waypoints = [];
    /// <summary>Degrees the path's normals are turned about its tangent.</summary>
    public float _desiredNormal;
    /// <summary>Reach of the automatic control points (at least 0.01).</summary>
    public float _curviness = 0.3f;
    public float _DistanceAlongUnits;

    public void GeneratePath()
    {
        if (waypoints.Length == 0) return;
        var creator = GetComponent<PathCreator>();
        if (creator is null)
        {
            Log.Error($"PathSystemPathGenerator on '{GameObject.Name}' has no PathCreator beside it.");
            return;
        }
        // Anchors in the creator's own space: its vertex path is built through the creator's transform.
        var bezier = new BezierPath(waypoints.Select(w => creator.Transform.InverseTransformPoint(w.Position)), closedLoop)
        {
            GlobalNormalsAngle = _desiredNormal,
            AutoControlLength = Math.Max(_curviness, 0.01f),
        };
        creator.bezierPath = bezier;
        creator.MovingUnitDistance = _DistanceAlongUnits;
    }
}

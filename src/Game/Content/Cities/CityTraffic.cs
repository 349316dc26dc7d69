using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.Paths;
using Sinkhole.Game.Match.Traffic;
using static Sinkhole.Game.Match.MatchVisuals;

namespace Sinkhole.Game.Content.Cities;

/// <summary>
/// The moving life of a city, authored from its street grid: closed lanes for cars (clockwise round every block in
/// the lane next to it, and a ring in the outer lanes), pavement loops for people round every block and loops that
/// cross the streets at the zebra crossings; every driving car and walking person on its nearest path; portals
/// that bring traffic in from the four sides; and background walkers patrolling outside the city wall.
/// </summary>
public static class CityTraffic
{
    /// <summary>Distance between two baked samples, in world units.</summary>
    public const float SampleSpacing = 1f;
    const float CarCornerRadius = 4.5f;
    const float WalkCornerRadius = 1.2f;
    const float PortalDistance = 30f;

    public static PathSystem? Build(GameObject root, CityLayout layout, DestroyableSetting? setting)
    {
        var streets = CityStreets.From(layout);
        if (streets is null)
        {
            Log.Warning($"CityTraffic: '{layout.Name}' has no street grid; its cars and people stay where they are.");
            return null;
        }
        var holder = Child(root, "Paths");
        var system = holder.AddComponent<PathSystem>();
        system._collectableParent = holder.Transform;
        var cars = Child(holder, "CarPaths");
        var people = Child(holder, "HumanPaths");

        var ring = CarRing(streets);
        system._carPaths.Add(AddPath(cars, "Ring", ring, CarCornerRadius));
        for (int i = 0; i < streets.Columns; i++)
            for (int j = 0; j < streets.Rows; j++)
                system._carPaths.Add(AddPath(cars, $"Lane_{i}_{j}", BlockLane(streets, i, j), CarCornerRadius));

        for (int i = 0; i < streets.Columns; i++)
            for (int j = 0; j < streets.Rows; j++)
            {
                system._humanPaths.Add(AddPath(people, $"Pavement_{i}_{j}", Pavement(streets, i, j), WalkCornerRadius));
                if ((i + j) % 2 == 0 && i + 1 < streets.Columns)
                    system._humanPaths.Add(AddPath(people, $"CrossingX_{i}_{j}", CrossingEast(streets, i, j), WalkCornerRadius));
                else if ((i + j) % 2 == 1 && j + 1 < streets.Rows)
                    system._humanPaths.Add(AddPath(people, $"CrossingZ_{i}_{j}", CrossingNorth(streets, i, j), WalkCornerRadius));
            }

        foreach (var creator in holder.GetComponentsInChildren<PathCreator>(true))
        {
            creator.GetComponent<PathSystemPathGenerator>()!.GeneratePath();
            creator.BakeTimeStamp = SampleSpacing / Math.Max(creator.path.length, SampleSpacing);
        }
        system.BakeAllPath();
        // The waypoints only shape the curves; the bake and the curves are kept.
        foreach (var g in holder.GetComponentsInChildren<PathSystemPathGenerator>(true))
        {
            foreach (var w in g.waypoints) EngineObject.DestroyImmediate(w.GameObject);
            g.waypoints = [];
        }

        AssignNearestPaths(root, system);
        AddPortals(root, holder, system, streets, layout, setting);
        AddPatrollers(holder, layout);
        return system;
    }

    // ---- paths ----

    static PathCreator AddPath(GameObject parent, string name, List<Vector3> corners, float radius)
    {
        var go = Child(parent, name);
        var creator = go.AddComponent<PathCreator>();
        var generator = go.AddComponent<PathSystemPathGenerator>();
        generator.closedLoop = true;
        generator._curviness = 0.3f;
        var points = RoundCorners(corners, radius);
        generator.waypoints = new Transform[points.Count];
        for (int k = 0; k < points.Count; k++)
        {
            var w = Child(go, $"Waypoint_{k}");
            w.Transform.Position = points[k];
            generator.waypoints[k] = w.Transform;
        }
        return creator;
    }

    /// <summary>
    /// Replaces every corner of a closed polyline by four points (two on each side of it), so the curve through
    /// them turns in a short arc and runs straight along the sides; points where the line goes straight on are dropped.
    /// </summary>
    public static List<Vector3> RoundCorners(IReadOnlyList<Vector3> corners, float radius)
    {
        var result = new List<Vector3>();
        int n = corners.Count;
        for (int k = 0; k < n; k++)
        {
            var prev = corners[(k - 1 + n) % n];
            var v = corners[k];
            var next = corners[(k + 1) % n];
            var din = Vec3.Normalized(v - prev);
            var dout = Vec3.Normalized(next - v);
            if (Vector3.Dot(din, dout) > 0.985f) continue;
            float r = MathF.Min(radius, 0.3f * MathF.Min(Vector3.Distance(prev, v), Vector3.Distance(next, v)));
            result.Add(v - din * (r * 2f));
            result.Add(v - din * r);
            result.Add(v + dout * r);
            result.Add(v + dout * (r * 2f));
        }
        return result;
    }

    static Vector3 P(float x, float z) => new(x, 0f, z);

    /// <summary>The outer lanes of the streets along the city's edge, driven anticlockwise (keeping right).</summary>
    static List<Vector3> CarRing(CityStreets s)
    {
        var (w, e, south, north) = OuterLanes(s);
        return [P(e, north), P(w, north), P(w, south), P(e, south)];
    }

    /// <summary>The middles of the outermost lanes: west and east (x), south and north (z).</summary>
    static (float W, float E, float S, float N) OuterLanes(CityStreets s) =>
        (s.StreetCentreX(0) - s.LaneOffset(s.StreetWidthX(0)), s.StreetCentreX(s.Columns) + s.LaneOffset(s.StreetWidthX(s.Columns)),
         s.StreetCentreZ(0) - s.LaneOffset(s.StreetWidthZ(0)), s.StreetCentreZ(s.Rows) + s.LaneOffset(s.StreetWidthZ(s.Rows)));

    /// <summary>The lanes next to a block, driven clockwise (keeping right).</summary>
    static List<Vector3> BlockLane(CityStreets s, int i, int j)
    {
        float x0 = s.StreetCentreX(i) + s.LaneOffset(s.StreetWidthX(i)), x1 = s.StreetCentreX(i + 1) - s.LaneOffset(s.StreetWidthX(i + 1));
        float z0 = s.StreetCentreZ(j) + s.LaneOffset(s.StreetWidthZ(j)), z1 = s.StreetCentreZ(j + 1) - s.LaneOffset(s.StreetWidthZ(j + 1));
        return [P(x0, z1), P(x1, z1), P(x1, z0), P(x0, z0)];
    }

    static (Vector3 BL, Vector3 BR, Vector3 TR, Vector3 TL) PavementCorners(CityStreets s, int i, int j)
    {
        var b = s.Block(i, j);
        float h = s.SidewalkWidth / 2;
        return (P(b.X + h, b.Z + h), P(b.X1 - h, b.Z + h), P(b.X1 - h, b.Z1 - h), P(b.X + h, b.Z1 - h));
    }

    /// <summary>The middle of a block's sidewalk, walked one way round on even blocks and the other on odd ones.</summary>
    static List<Vector3> Pavement(CityStreets s, int i, int j)
    {
        var c = PavementCorners(s, i, j);
        return (i + j) % 2 == 0 ? [c.BL, c.BR, c.TR, c.TL] : [c.BL, c.TL, c.TR, c.BR];
    }

    /// <summary>Round a block and the one east of it, crossing the street between them on the zebra at their top.</summary>
    static List<Vector3> CrossingEast(CityStreets s, int i, int j)
    {
        var a = PavementCorners(s, i, j);
        var b = PavementCorners(s, i + 1, j);
        return [a.TR, b.TL, b.TR, b.BR, b.BL, b.TL, a.TR, a.BR, a.BL, a.TL];
    }

    /// <summary>Round a block and the one north of it, crossing the street between them on the zebra at their right.</summary>
    static List<Vector3> CrossingNorth(CityStreets s, int i, int j)
    {
        var a = PavementCorners(s, i, j);
        var b = PavementCorners(s, i, j + 1);
        return [a.TR, b.BR, b.TR, b.TL, b.BL, b.BR, a.TR, a.BR, a.BL, a.TL];
    }

    // ---- who walks and drives where ----

    /// <summary>Gives every driving car and walking person a follower on the nearest path of its kind.</summary>
    public static void AssignNearestPaths(GameObject root, PathSystem system)
    {
        foreach (var unit in root.GetComponentsInChildren<MovingUnit>(true))
        {
            var follower = unit.GetComponent<PathFollower>() ?? unit.GameObject.AddComponent<PathFollower>();
            follower.PathCreator = Nearest(system, unit is MovingCar ? system._carPaths : system._humanPaths, unit.Transform.Position);
        }
    }

    /// <summary>The path of <paramref name="paths"/> whose baked samples come closest to <paramref name="position"/>.</summary>
    public static PathCreator? Nearest(PathSystem system, List<PathCreator> paths, Vector3 position)
    {
        PathCreator? best = null;
        float bestDistance = float.MaxValue;
        var mapper = system.DataMapper;
        for (int k = 0; k < mapper.Creators.Count; k++)
        {
            if (!paths.Contains(mapper.Creators[k])) continue;
            var samples = mapper.Datas[k].PathPositions;
            for (int i = 0; i < samples.Count; i += 2)
            {
                float d = Vector3.DistanceSquared(samples[i], position);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = mapper.Creators[k];
                }
            }
        }
        return best;
    }

    // ---- portals ----

    static void AddPortals(GameObject root, GameObject holder, PathSystem system, CityStreets s, CityLayout layout, DestroyableSetting? setting)
    {
        var factory = holder.AddComponent<ExternalEnvironmentDestroyableFactory>();
        factory._pathSystem = system;
        factory._level = root.GetComponent<Level>();
        factory._destroyablesToSpawn = SpawnTemplates(layout, setting);

        var ring = system._carPaths[0];
        int midColumn = s.Columns / 2, midRow = s.Rows / 2;
        var (laneW, laneE, laneS, laneN) = OuterLanes(s);
        // Gates face the middle of a block's side, away from the crossings where holes start.
        var middle = s.Block(midColumn, midRow).Centre;
        float midZ = middle.Z, midX = middle.X;
        var portals = new (string Name, Vector3 Start, Vector3 Exit)[]
        {
            ("West", P(s.XMinMax.X - PortalDistance, midZ), P(laneW, midZ)),
            ("East", P(s.XMinMax.Y + PortalDistance, midZ), P(laneE, midZ)),
            ("South", P(midX, s.ZMinMax.X - PortalDistance), P(midX, laneS)),
            ("North", P(midX, s.ZMinMax.Y + PortalDistance), P(midX, laneN)),
        };
        foreach (var (name, start, exit) in portals)
        {
            var go = Child(holder, "Portal" + name);
            var portal = go.AddComponent<ExternalEnvironmentPortal>();
            var startPoint = Child(go, "Start");
            startPoint.Transform.Position = start;
            var exitPoint = Child(go, "Exit");
            exitPoint.Transform.Position = exit;
            portal._startPoint = startPoint.Transform;
            portal._exitPoint = exitPoint.Transform;
            portal._CarPath = ring;
            portal._HumanPath = Nearest(system, system._humanPaths, exit);
        }
    }

    /// <summary>The cars and walkers portals bring in, dressed like the city's own.</summary>
    static Template[] SpawnTemplates(CityLayout layout, DestroyableSetting? setting)
    {
        var carLooks = layout.Cars.Where(c => c.Kind != CarKind.Bus).Take(3).ToList();
        var personLooks = layout.People.Take(2).ToList();
        var templates = new List<Template>();
        foreach (var c in carLooks)
            templates.Add(new Template("PortalCar", go =>
                CityKit.Car(go.Transform, c with { Position = Vector3.Zero, Yaw = 0f, Driving = true }, setting).GameObject.AddComponent<PathFollower>()));
        foreach (var p in personLooks)
            templates.Add(new Template("PortalWalker", go =>
                CityKit.Person(go.Transform, p with { Position = Vector3.Zero, Yaw = 0f, Walking = true }, setting).GameObject.AddComponent<PathFollower>()));
        return templates.ToArray();
    }

    // ---- background walkers ----

    /// <summary>Joggers going up and down outside the city wall, three on each side.</summary>
    static void AddPatrollers(GameObject holder, CityLayout layout)
    {
        var go = Child(holder, "Patrollers");
        go.AddComponent<PatrollingUnitHelper>();
        var x = layout.XMinMax;
        var z = layout.ZMinMax;
        const float Out = 7f;
        var sides = new (Vector3 From, float Yaw, float Length)[]
        {
            (P(x.X - Out, z.X + 20f), 0f, z.Y - z.X - 40f),
            (P(x.Y + Out, z.Y - 20f), 180f, z.Y - z.X - 40f),
            (P(x.Y - 20f, z.X - Out), 270f, x.Y - x.X - 40f),
            (P(x.X + 20f, z.Y + Out), 90f, x.Y - x.X - 40f),
        };
        int n = 0;
        foreach (var (from, yaw, length) in sides)
            for (int k = 0; k < 3; k++)
            {
                var look = layout.People.Count > 0 ? layout.People[(n * 7) % layout.People.Count] : default;
                var dir = Vector3.Transform(Vec3.Forward, Quat.Euler(0f, yaw, 0f));
                var walker = Child(go, $"Jogger_{n++}");
                walker.Transform.Position = from + dir * (length * k / 3f);
                walker.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
                Jogger(walker, look);
                var patrol = walker.AddComponent<SimplePatrol>();
                patrol.patrolDistance = length / 3f;
                patrol.speed = 2.2f + 0.3f * k;
                patrol.rotationSpeed = 5f;
            }
    }

    static void Jogger(GameObject go, PersonSpec look)
    {
        var shirt = look.Shirt.a == 0 ? new Color32(230, 90, 60, 255) : look.Shirt;
        var skin = look.Skin.a == 0 ? new Color32(224, 172, 105, 255) : look.Skin;
        Part(go, PrimitiveShape.Box, new Vector3(0, 0.4f, 0), new Vector3(0.36f, 0.8f, 0.22f), new Color32(40, 40, 50, 255));
        Part(go, PrimitiveShape.Box, new Vector3(0, 1.1f, 0), new Vector3(0.48f, 0.6f, 0.28f), shirt);
        Part(go, PrimitiveShape.Sphere, new Vector3(0, 1.58f, 0), new Vector3(0.3f, 0.32f, 0.3f), skin);
        Part(go, PrimitiveShape.Box, new Vector3(0, 1.74f, 0.06f), new Vector3(0.32f, 0.08f, 0.4f), shirt, name: "Cap");
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}

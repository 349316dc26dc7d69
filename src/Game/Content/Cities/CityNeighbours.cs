using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Physics;
using Sinkhole.Game.Match;
using static Sinkhole.Game.Match.MatchVisuals;

namespace Sinkhole.Game.Content.Cities;

/// <summary>
/// The objects of a city that rest on or against each other: market stalls with goods on their counters and crate
/// stacks set on free ground of the plazas and parks, and any small objects of the layout that touch. Each of them
/// declares outside contacts, so the level's neighbour bake lists them and a claimed one wakes the rest.
/// </summary>
public static class CityNeighbours
{
    const int ClustersPerCity = 10;
    const float Clearance = 3.5f;
    const float ClusterSpacing = 14f;

    static readonly Color32 Wood = new(150, 105, 65, 255);
    static readonly Color32 Cloth = new(235, 235, 225, 255);

    public static void Build(GameObject root, CityLayout layout, DestroyableSetting? setting)
    {
        var objects = root.Transform.Find("Objects")?.GameObject ?? root;
        var parent = new GameObject("Clusters");
        parent.Transform.SetParent(objects.Transform, false);
        var random = new Random(layout.CityId * 7919 + 17);
        int n = 0;
        foreach (var spot in FreeSpots(layout, random))
        {
            var group = new GameObject($"Cluster_{n}");
            group.Transform.SetParent(parent.Transform, false);
            group.Transform.LocalPosition = spot;
            group.Transform.LocalRotation = Quat.Euler(0f, random.Next(4) * 90f, 0f);
            if (n % 2 == 0) MarketStall(group.Transform, random, setting);
            else CrateStack(group.Transform, random, setting);
            if (++n == ClustersPerCity) break;
        }
        MarkTouching(root);
        if (root.GetComponent<CollisionGlobalBaker>() is { } baker) baker.BakeOnLoad = true;
    }

    /// <summary>Points of the plazas and parks with no building, prop, tree or car within reach, seeded.</summary>
    static IEnumerable<Vector3> FreeSpots(CityLayout layout, Random random)
    {
        var candidates = new List<Vector3>();
        foreach (var g in layout.Ground)
        {
            if (g.Kind is not (GroundKind.Plaza or GroundKind.Park)) continue;
            for (float x = g.X + Clearance; x <= g.X + g.Width - Clearance; x += 3f)
                for (float z = g.Z + Clearance; z <= g.Z + g.Depth - Clearance; z += 3f)
                    candidates.Add(new Vector3(x, 0f, z));
        }
        var taken = new List<Vector3>();
        foreach (var c in candidates.OrderBy(_ => random.Next()))
        {
            if (!IsFree(layout, c) || taken.Any(t => Vector3.Distance(t, c) < ClusterSpacing)) continue;
            taken.Add(c);
            yield return c;
        }
    }

    static bool IsFree(CityLayout layout, Vector3 p)
    {
        foreach (var b in layout.Buildings)
            if (MathF.Abs(p.X - b.Center.X) < b.Size.X / 2 + Clearance && MathF.Abs(p.Z - b.Center.Z) < b.Size.Z / 2 + Clearance)
                return false;
        foreach (var o in layout.Props) if (Flat(o.Position, p) < Clearance + 2f) return false;
        foreach (var t in layout.Trees) if (Flat(t.Position, p) < Clearance + t.Crown) return false;
        foreach (var c in layout.Cars) if (Flat(c.Position, p) < Clearance + 3f) return false;
        foreach (var h in layout.People) if (Flat(h.Position, p) < Clearance) return false;
        return true;
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>A counter with a sign board against it and crates of fruit on top.</summary>
    static void MarketStall(Transform parent, Random random, DestroyableSetting? setting)
    {
        var counter = Piece(parent, "StallCounter", DestroyableType.BigProp, 3f, Vector3.Zero, new Vector3(2.6f, 0.9f, 1.1f), Wood, setting, 4f);
        Part(counter.GameObject, PrimitiveShape.Box, new Vector3(0, 0.92f, 0), new Vector3(2.7f, 0.05f, 1.2f), Cloth);
        Piece(parent, "StallSign", DestroyableType.Prop, 1f, new Vector3(1.38f, 0f, 0f), new Vector3(0.15f, 1.6f, 0.9f), new Color32(60, 120, 170, 255), setting, 0.5f);
        Color32[] fruit = [new(230, 60, 40, 255), new(250, 190, 40, 255), new(120, 190, 60, 255), new(240, 130, 30, 255)];
        for (int k = 0; k < 3; k++)
        {
            var crate = Piece(parent, "FruitCrate", DestroyableType.Prop, 1f, new Vector3(-0.85f + k * 0.85f, 0.9f, 0f), new Vector3(0.7f, 0.4f, 0.6f), Wood, setting, 0.4f);
            Part(crate.GameObject, PrimitiveShape.Sphere, new Vector3(0, 0.42f, 0), new Vector3(0.62f, 0.2f, 0.5f), fruit[random.Next(fruit.Length)]);
        }
    }

    /// <summary>Two crates side by side with a third on top of them.</summary>
    static void CrateStack(Transform parent, Random random, DestroyableSetting? setting)
    {
        var colour = new Color32((byte)(150 + random.Next(40)), (byte)(100 + random.Next(30)), 60, 255);
        Piece(parent, "Crate", DestroyableType.Prop, 1f, new Vector3(-0.55f, 0f, 0f), Vector3.One, colour, setting, 1f);
        Piece(parent, "Crate", DestroyableType.Prop, 1f, new Vector3(0.55f, 0f, 0f), Vector3.One, colour, setting, 1f);
        Piece(parent, "Crate", DestroyableType.Prop, 1f, new Vector3(0f, 1f, 0f), Vector3.One, colour, setting, 1f);
    }

    static Destroyable Piece(Transform parent, string name, DestroyableType type, float point, Vector3 position, Vector3 size,
        Color32 colour, DestroyableSetting? setting, float mass)
    {
        var d = CityKit.Make<Destroyable>(parent, name, type, point, position, 0f, size, setting, mass);
        Part(d.GameObject, PrimitiveShape.Box, new Vector3(0, size.Y / 2, 0), size, colour);
        return d;
    }

    /// <summary>
    /// Marks every small resting object whose box, enlarged like the bake's, meets another small object's box and
    /// no building's, tree's or moving unit's (waking one of those would let it topple or leave its path).
    /// </summary>
    public static void MarkTouching(GameObject root)
    {
        var items = new List<(Destroyable D, Vector3 Min, Vector3 Max)>();
        foreach (var d in root.GetComponentsInChildren<Destroyable>(true))
        {
            if (d.GetComponent<Collider>() is not { } c) continue;
            c.GetWorldBounds(out var min, out var max);
            items.Add((d, min, max));
        }
        var touches = new bool[items.Count];
        var blocked = new bool[items.Count];
        for (int a = 0; a < items.Count; a++)
        {
            var (da, mina, maxa) = items[a];
            var centre = (mina + maxa) * 0.5f;
            var half = (maxa - mina) * 0.5f * 1.4f;
            for (int b = 0; b < items.Count; b++)
            {
                if (a == b) continue;
                var (db, minb, maxb) = items[b];
                if (!Overlap(centre - half, centre + half, minb, maxb)) continue;
                if (db is MovingUnit || db.Type is DestroyableType.Building or DestroyableType.Tree) blocked[a] = true;
                else touches[a] = true;
            }
        }
        for (int a = 0; a < items.Count; a++)
        {
            var d = items[a].D;
            if (touches[a] && !blocked[a] && d is not MovingUnit && d.Type is not (DestroyableType.Building or DestroyableType.Tree))
                d._haveExternalObjects = true;
        }
    }

    static bool Overlap(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax) =>
        amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
}

/*
 * Turns a planned city layout into live game objects under a root. LayoutOf keeps one plan per
 * city id, Template wraps that plan in a deferred call, and Build does the work: level bounds
 * first, then ground, walls, objects made by CityKit, spawn points, bakers, traffic and
 * neighbours. Ground, walls and level all take their extents from the layout's XMinMax and
 * ZMinMax, which is what keeps them lined up. The layout cache is the one piece of changing static
 * state, and a lock guards it.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Match;

namespace Sinkhole.Game.Content.Cities;

/// <summary>Turns a city layout into a level object tree: ground, borders, objects and spawn points.</summary>
public static class CityBuilder
{
    /// <summary>
    /// Doubles as the lock object. Nothing removes entries, so a plan lives as long as the process.
    /// </summary>
    static readonly Dictionary<int, CityLayout> s_layouts = new();

    /// <summary>The layout of a city, planned once per run (it is the same every time).</summary>
    public static CityLayout LayoutOf(int cityId)
    {
        // Planning happens inside the lock, so two threads cannot plan the same city twice, but a
        // request for another city waits meanwhile. If planning throws, nothing is stored and the
        // next call tries again.
        lock (s_layouts)
        {
            if (!s_layouts.TryGetValue(cityId, out var layout))
                s_layouts[cityId] = layout = Cities.Layout(cityId);
            return layout;
        }
    }

    /// <summary>A level template for a city.</summary>
    public static Template Template(int cityId, DestroyableSetting? setting)
    {
        // Fetched outside the lambda, so the caller of Template pays for the planning and each
        // later build reuses the same plan.
        var layout = LayoutOf(cityId);
        return new Template(layout.Name, root => Build(root, layout, setting));
    }

    public static void Build(GameObject root, CityLayout layout, DestroyableSetting? setting)
    {
        var level = root.AddComponent<Level>();
        level.XMinMax = layout.XMinMax;
        level.ZminMax = layout.ZMinMax;
        level.GridMargin = layout.GridMargin;
        level.GridHeight = layout.GridHeight;
        level.IsRenewableLevel = layout.IsRenewable;

        BuildGround(root, layout);
        BuildBorders(root, layout);

        var objects = Child(root, "Objects").Transform;
        var buildings = Child(objects.GameObject, "Buildings").Transform;
        foreach (var b in layout.Buildings)
        {
            var building = CityKit.Building(buildings, b, setting);
            // On a renewable level nothing scattered may stay inside or on top of a building.
            if (layout.IsRenewable) building.GameObject.AddComponent<RenewableRemover>();
        }
        var props = Child(objects.GameObject, "Props").Transform;
        foreach (var p in layout.Props) CityKit.Prop(props, p, setting);
        var trees = Child(objects.GameObject, "Trees").Transform;
        foreach (var t in layout.Trees) CityKit.Tree(trees, t, setting);
        var cars = Child(objects.GameObject, "Cars").Transform;
        foreach (var c in layout.Cars) CityKit.Car(cars, c, setting);
        var people = Child(objects.GameObject, "People").Transform;
        foreach (var p in layout.People) CityKit.Person(people, p, setting);

        var spawnRoot = Child(root, "SpawnPoints");
        var spawns = spawnRoot.AddComponent<SpawnLocationController>();
        // The counter runs across spawn types, which keeps the names unique even when types
        // repeat.
        int n = 0;
        foreach (var s in layout.Spawns)
        {
            var point = Child(spawnRoot, $"{s.Type}_{n++}");
            point.Transform.LocalPosition = s.Position;
            point.Transform.LocalRotation = Quat.Euler(0f, s.Yaw, 0f);
            spawns._data.Add(new SpawnData(s.Type, point.Transform));
        }
        level.SpawnLocationController = spawns;

        root.AddComponent<CollisionGlobalBaker>();
        if (layout.IsRenewable) root.AddComponent<CollisionRenewableGlobalBaker>();
        CityTraffic.Build(root, layout, setting);
        CityNeighbours.Build(root, layout, setting);
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Painted margin beyond the playable bounds on each side. BuildGround adds it twice to each
    /// extent and PaintGround subtracts it once to find the texture's corner, so both must use this
    /// same value.
    /// </summary>
    const float GroundBorder = 60f;
    const float PixelsPerUnit = 2f;

    /// <summary>The visible ground: one surface painted with the streets, sidewalks, parks and plazas.</summary>
    static void BuildGround(GameObject root, CityLayout layout)
    {
        // Bounds of -100 to 100 give 200 + 120 = 320 units, which PaintGround turns into 640
        // pixels.
        float w = layout.XMinMax.Y - layout.XMinMax.X + 2 * GroundBorder;
        float d = layout.ZMinMax.Y - layout.ZMinMax.X + 2 * GroundBorder;
        var go = Child(root, "Ground");
        go.Transform.LocalPosition = new Vector3((layout.XMinMax.X + layout.XMinMax.Y) / 2, 0f, (layout.ZMinMax.X + layout.ZMinMax.Y) / 2);
        var ground = go.AddComponent<Ground>();
        ground.Size = new Vector2(w, d);
        ground.Material = new Material(ShaderKind.Ground, "CityGround")
        {
            Color = new Color(1f, 1f, 1f),
            MainTexture = PaintGround(layout, w, d),
        };
    }

    /// <summary>
    /// Expects w and d with the margin already included. Patches are painted in list order, so a
    /// later one covers an earlier one where they overlap.
    /// </summary>
    internal static Texture2D PaintGround(CityLayout layout, float w, float d)
    {
        int tw = (int)(w * PixelsPerUnit), th = (int)(d * PixelsPerUnit);
        var px = new Color32[tw * th];
        Array.Fill(px, layout.BorderColor);
        float ox = layout.XMinMax.X - GroundBorder, oz = layout.ZMinMax.X - GroundBorder;
        foreach (var g in layout.Ground)
        {
            // Both edges are rounded, not the start and the width, so patches that share an edge
            // meet without a gap. With ox at -160, a patch from -10 to 10 fills pixels 300 up to
            // 340. Clamping keeps the span inside its row; a negative width would make AsSpan
            // throw.
            int x0 = Math.Clamp((int)MathF.Round((g.X - ox) * PixelsPerUnit), 0, tw);
            int x1 = Math.Clamp((int)MathF.Round((g.X + g.Width - ox) * PixelsPerUnit), 0, tw);
            int z0 = Math.Clamp((int)MathF.Round((g.Z - oz) * PixelsPerUnit), 0, th);
            int z1 = Math.Clamp((int)MathF.Round((g.Z + g.Depth - oz) * PixelsPerUnit), 0, th);
            for (int z = z0; z < z1; z++)
                px.AsSpan(z * tw + x0, x1 - x0).Fill(g.Color);
        }
        var tex = new Texture2D(tw, th) { Name = layout.Name + " Ground", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>A low wall around the playable area.</summary>
    static void BuildBorders(GameObject root, CityLayout layout)
    {
        var go = Child(root, "Borders");
        var x = layout.XMinMax;
        var z = layout.ZMinMax;
        float h = 1.2f, t = 1f;
        var m = MatchVisuals.Lit(layout.BorderColor);
        // Each wall stands outside the bounds with its inner face on the limit. South and north
        // are longer by two thicknesses to close the corners that west and east leave open.
        MatchVisuals.Part(go, PrimitiveShape.Box, new Vector3((x.X + x.Y) / 2, h / 2, z.X - t / 2), new Vector3(x.Y - x.X + 2 * t, h, t), m, name: "South");
        MatchVisuals.Part(go, PrimitiveShape.Box, new Vector3((x.X + x.Y) / 2, h / 2, z.Y + t / 2), new Vector3(x.Y - x.X + 2 * t, h, t), m, name: "North");
        MatchVisuals.Part(go, PrimitiveShape.Box, new Vector3(x.X - t / 2, h / 2, (z.X + z.Y) / 2), new Vector3(t, h, z.Y - z.X), m, name: "West");
        MatchVisuals.Part(go, PrimitiveShape.Box, new Vector3(x.Y + t / 2, h / 2, (z.X + z.Y) / 2), new Vector3(t, h, z.Y - z.X), m, name: "East");
    }
}

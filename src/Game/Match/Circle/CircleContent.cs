using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Content.Cities;

namespace Sinkhole.Game.Match;

/// <summary>
/// The game scene's safe circle: candidate centres around the middle of the city, four stages over about two and a
/// half minutes, a bright border with a red tint outside it, embers along the rim and the bomb shower's bombs.
/// </summary>
public static class CircleContent
{
    public const float StartAfterSeconds = 30f;
    public static readonly float[] TimesToShrink = [25f, 25f, 25f, 20f];
    public static readonly float[] MinRadii = [130f, 80f, 45f, 20f];
    public const float WaitBetweenShrinks = 10f;
    public const float Height = 0.06f;

    public static BattleRoyaleCircleController Build(CityLayout layout)
    {
        var x = layout.XMinMax;
        var z = layout.ZMinMax;
        var centre = new Vector3((x.X + x.Y) / 2f, Height, (z.X + z.Y) / 2f);
        float halfDiagonal = new Vector2(x.Y - x.X, z.Y - z.X).Length() / 2f;

        var go = new GameObject("BattleRoyaleCircle");
        go.SetActive(false);
        go.Transform.Position = centre;

        var pivots = new GameObject("ShrinkPivots");
        pivots.Transform.SetParent(go.Transform, false);
        var points = PivotPoints(layout, centre);
        var pivotList = new Transform[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var p = new GameObject("Pivot" + i);
            p.Transform.SetParent(pivots.Transform, false);
            p.Transform.Position = new Vector3(points[i].X, Height, points[i].Y);
            pivotList[i] = p.Transform;
        }
        // The pivots stay where the city puts them when the circle moves onto one of them.
        pivots.Transform.SetParent(null, true);

        float startRadius = halfDiagonal + 50f;
        var collider = new GameObject("Collider");
        collider.Transform.SetParent(go.Transform, false);
        collider.Transform.LocalScale = new Vector3(2f * startRadius, BattleRoyaleCircleController.ColliderHeight, 2f * startRadius);
        var marker = new GameObject("RadiusSphere");
        marker.Transform.SetParent(collider.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);

        var visual = new GameObject("Drawing");
        visual.Transform.SetParent(collider.Transform, false);
        var border = Ring(visual, "Border", 0.4965f, 0.5f, new Material(ShaderKind.Unlit, "CircleBorder") { Color = new Color(0.55f, 0.9f, 1f), CastShadows = false });
        Ring(visual, "Outside", 0.5f, 40f, new Material(ShaderKind.UnlitTransparent, "CircleOutside") { Color = new Color(0.85f, 0.1f, 0.15f, 0.28f), CastShadows = false });

        var circle = go.AddComponent<BattleRoyaleCircleController>();
        circle._shrinkPivots = pivotList;
        circle._startAfterSeconds = StartAfterSeconds;
        circle._startRadius = startRadius;
        circle._timesToShrink = TimesToShrink;
        circle._minRadii = MinRadii;
        circle._waitBetweenShrinks = WaitBetweenShrinks;
        circle._ColliderTransform = collider.Transform;
        circle._radiusSphere = marker.Transform;
        circle._colliderMaxScale = 2f * startRadius;
        circle._colliderMinScale = 2f * MinRadii[^1];
        circle._spriteRenderer = border;
        circle._visual = visual;
        // The radar shrinks its marker from the size its content gives it; the circle starts it at that size.
        circle._UICircleRadius = RadarUi.RadarSize;
        circle._deathParticles = Embers();
        circle._spawnInEveryXSeconds = 1f;
        circle._bomb = PowerUpContent.BombTemplate(thrown: false);
        circle._bombExplosion = PowerUpContent.ExplosionTemplate(1.6f);
        go.SetActive(true);
        return circle;
    }

    /// <summary>
    /// The candidate centres: the five street crossings nearest the middle of the city. The circle ends 5 wide there,
    /// so its last holes stand on open ground where the shower's bombs reach them, not under a building none of them
    /// can swallow. A city without crossings uses its middle.
    /// </summary>
    public static List<Vector2> PivotPoints(CityLayout layout, Vector3 centre)
    {
        var middle = new Vector2(centre.X, centre.Z);
        var crossings = layout.Crossings.Select(c => new Vector2(c.X, c.Z))
            .OrderBy(p => Vector2.DistanceSquared(p, middle)).ThenBy(p => p.X).ThenBy(p => p.Y)
            .Take(5).ToList();
        return crossings.Count > 0 ? crossings : [middle];
    }

    static MeshRenderer Ring(GameObject parent, string name, float inner, float outer, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Ring(inner, outer, 160);
        r.SharedMaterial = material;
        return r;
    }

    static Template Embers() => new("CircleEmbers", root =>
    {
        var ps = root.AddComponent<Sinkhole.Engine.Rendering.ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 1.5f;
        ps.StartSpeedMin = 1f;
        ps.StartSpeedMax = 3f;
        ps.StartSizeMin = 0.3f;
        ps.StartSizeMax = 0.6f;
        ps.GravityModifier = -0.5f;
        ps.StartColor = new Color(1f, 0.4f, 0.2f);
        ps.EndColor = new Color(1f, 0.2f, 0.1f, 0f);
        ps.Bursts.Clear();
        ps.Bursts.Add(new ParticleBurst(0f, 14));
    });
}

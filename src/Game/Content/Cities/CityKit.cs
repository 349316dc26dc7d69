/*
 * Builds a city's swallowable objects from primitives. Builders of things that stand on the ground
 * call Make, which places a new root and hands it to Attach; Coin and Renewable receive a ready
 * root and call Attach themselves. Attach adds layer, body, collider and destroyable, and the
 * builder then hangs the visible parts on the object. Collider sizes come from the specs and shape
 * tables, not from the parts, so a change to one must be matched by hand in the other. Ground
 * objects have their origin at floor level, while coins and renewables have it at their centre.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Game.Match;
using static Sinkhole.Game.Match.MatchVisuals;

namespace Sinkhole.Game.Content.Cities;

/// <summary>
/// Makes the swallowable objects of a city: every one a <see cref="Destroyable"/> on the "Destroyable" layer with a
/// resting body, one box collider sized to the object (its size class for the holes) and its look from primitives.
/// </summary>
public static class CityKit
{
    /// <summary>
    /// Shared colours for parts that take none from a spec. Changing one recolours each object that
    /// uses it: Dark, for instance, covers lamp posts, bin lids, traffic lights and wheels.
    /// </summary>
    static readonly Color32 Dark = new(35, 35, 40, 255);
    static readonly Color32 Trunk = new(110, 75, 45, 255);
    static readonly Color32 Glass = new(150, 190, 215, 255);
    static readonly Color32 Metal = new(150, 155, 160, 255);
    static readonly Color32 White = new(240, 240, 240, 255);
    static readonly Color32 Gold = new(250, 200, 40, 255);

    /// <summary>A destroyable root at a ground position; its collider box stands on the ground.</summary>
    public static T Make<T>(Transform? parent, string name, DestroyableType type, float point, Vector3 position, float yaw,
        Vector3 colliderSize, DestroyableSetting? setting, float mass = 1f) where T : Destroyable, new()
    {
        var go = new GameObject(name);
        // Without a parent the object stays at the top level, and the position below then counts
        // as a world position.
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        // The origin is on the ground, so the box is raised by half its height: a lamp 4.4 high
        // gets its centre at 2.2 and spans 0 to 4.4.
        return Attach<T>(go, type, point, new Vector3(0f, colliderSize.Y / 2f, 0f), colliderSize, setting, mass);
    }

    /// <summary>Makes an object swallowable: layer, resting body, collider and the destroyable unit.</summary>
    public static T Attach<T>(GameObject go, DestroyableType type, float point, Vector3 colliderCenter, Vector3 colliderSize,
        DestroyableSetting? setting, float mass) where T : Destroyable, new()
    {
        // Expects an object that has not been through here before, since each call adds another
        // body, box and destroyable. The collider centre is relative to the object, so the caller
        // decides whether the origin is at the foot or in the middle.
        go.Layer = MatchPhysics.DestroyableLayer;
        MatchPhysics.AddBody(go, mass);
        MatchPhysics.AddBox(go, colliderCenter, colliderSize);
        SwallowContent.AddDestroyableParts(go);
        // Objects tall enough to hide a hole from the camera can turn see-through.
        if (type is DestroyableType.Building or DestroyableType.Tree or DestroyableType.BigProp or DestroyableType.Vehicle)
            go.AddComponent<MaterialChanger>()._transparentMaterial = Occlusion.TransparentMaterial;
        // T selects the behaviour: MovingCar and MovingCharacter for things that move, plain
        // Destroyable for the rest. Type, points and setting are assigned only after the component
        // is added, so code that T runs during AddComponent would not see them yet.
        var d = go.AddComponent<T>();
        d.Type = type;
        d._point = point;
        d._setting = setting;
        return d;
    }

    // ---- buildings ----

    /// <summary>A building's experience: by its footprint and, less, its volume.</summary>
    public static float BuildingPoint(Vector3 size) => MathF.Round(2f + size.X * size.Z / 10f + size.X * size.Z * size.Y / 800f);

    /// <summary>
    /// The collider takes the whole of the spec's size whatever the shape, so a pyramid or a
    /// stepped tower is still a full box to the physics. Shapes differ only in their parts.
    /// </summary>
    public static Destroyable Building(Transform parent, BuildingSpec b, DestroyableSetting? setting)
    {
        var size = b.Size;
        // A building 10 wide, 20 high and 10 deep gives 2 + 10 + 2.5 = 14.5, which rounds to 14
        // because MathF.Round takes halves to the even number. As a landmark it gives 28, since
        // doubling comes after rounding.
        float point = BuildingPoint(size);
        if (b.Landmark) point *= 2f;
        var d = Make<Destroyable>(parent, b.Landmark ? "Landmark" : "Building", DestroyableType.Building, point,
            b.Center, b.Yaw, size, setting, mass: 50f);
        var go = d.GameObject;
        // Heights below are fractions of the building's height above the ground. Boxes, cylinders
        // and spheres are placed by their centre, whereas cones and Facade blocks are placed by
        // their base; mixing these up sinks or lifts a part by half its height.
        switch (b.Shape)
        {
            case BuildingShape.Stepped:
                // The three tiers cover 0 to 45, 45 to 75 and 75 to 92 percent of the height, and
                // the mast the last 8, so together they fill the collider exactly. Changing one
                // tier's height means moving everything above it.
                Facade(go, new Vector3(0, 0, 0), new Vector3(size.X, size.Y * 0.45f, size.Z), b.Body);
                Facade(go, new Vector3(0, size.Y * 0.45f, 0), new Vector3(size.X * 0.72f, size.Y * 0.3f, size.Z * 0.72f), b.Body);
                Facade(go, new Vector3(0, size.Y * 0.75f, 0), new Vector3(size.X * 0.45f, size.Y * 0.17f, size.Z * 0.45f), b.Body);
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, size.Y * 0.96f, 0), new Vector3(0.6f, size.Y * 0.08f, 0.6f), b.Trim);
                break;
            case BuildingShape.Tower:
                Facade(go, Vector3.Zero, new Vector3(size.X, size.Y * 0.85f, size.Z), b.Body);
                // The cap spans 85 to 95 percent and the mast 94 to 100, so the mast starts
                // slightly inside the cap and no gap shows.
                Part(go, PrimitiveShape.Box, new Vector3(0, size.Y * 0.9f, 0), new Vector3(size.X * 0.5f, size.Y * 0.1f, size.Z * 0.5f), b.Trim);
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, size.Y * 0.97f, 0), new Vector3(0.3f, size.Y * 0.06f, 0.3f), Metal);
                break;
            case BuildingShape.Dome:
                Facade(go, Vector3.Zero, new Vector3(size.X, size.Y * 0.8f, size.Z), b.Body);
                // Used as the full width of the sphere, not its radius. Taking the shorter side
                // keeps the dome within the roof of a long, narrow building.
                float r = MathF.Min(size.X, size.Z) * 0.6f;
                // Centred on the roof line, so the lower half is hidden in the block and the upper
                // half reaches exactly the full height.
                Part(go, PrimitiveShape.Sphere, new Vector3(0, size.Y * 0.8f, 0), new Vector3(r, size.Y * 0.4f, r), b.Trim);
                break;
            case BuildingShape.Pagoda:
                for (int k = 0; k < 3; k++)
                {
                    // The three storeys shrink to 1, 0.78 and 0.56 of the width. Within each, the
                    // walls take 0.8 of that and the eaves 1.05, so the roofs overhang, the lowest
                    // one even a little past the collider.
                    float f = 1f - k * 0.22f, y0 = k * size.Y / 3f;
                    Part(go, PrimitiveShape.Box, new Vector3(0, y0 + size.Y / 6f, 0), new Vector3(size.X * f * 0.8f, size.Y / 3f, size.Z * f * 0.8f), b.Body);
                    Part(go, PrimitiveShape.Box, new Vector3(0, y0 + size.Y / 3f - 0.2f, 0), new Vector3(size.X * f * 1.05f, 0.5f, size.Z * f * 1.05f), b.Trim);
                }
                break;
            case BuildingShape.Pyramid:
                for (int k = 0; k < 7; k++)
                {
                    // Dividing by 7f keeps the fraction; with integers each layer would have full
                    // width. The layers go from the whole width down to one seventh.
                    float f = 1f - k / 7f, h = size.Y / 7f;
                    Part(go, PrimitiveShape.Box, new Vector3(0, k * h + h / 2, 0), new Vector3(size.X * f, h, size.Z * f),
                        k % 2 == 0 ? b.Body : Shade(b.Body, 0.92f));
                }
                break;
            case BuildingShape.Lattice:
                {
                    var white = new Color32(245, 245, 245, 255);
                    Part(go, PrimitiveShape.Cone, Vector3.Zero, new Vector3(size.X, size.Y * 0.9f, size.Z), b.Body);
                    for (int k = 1; k < 5; k++)
                    {
                        // Bands sit at 18, 36, 54 and 72 percent of the height. A cone is 1 - k/5
                        // of its base width at that point, and the extra 0.3 lets the band stand
                        // out from it: with a base of 20, the second band is 12.3 wide. Only the X
                        // size is used, so this shape expects a square footprint.
                        float y = size.Y * 0.9f * k / 5f, w = size.X * (1f - k / 5f) + 0.3f;
                        Part(go, PrimitiveShape.Cylinder, new Vector3(0, y, 0), new Vector3(w, 0.8f, w), white);
                    }
                    // Halfway up the cone, where it is half as wide as its base; 0.55 makes the
                    // platform stick out a little.
                    Part(go, PrimitiveShape.Box, new Vector3(0, size.Y * 0.45f, 0), new Vector3(size.X * 0.55f, 3f, size.Z * 0.55f), white);
                    Part(go, PrimitiveShape.Cylinder, new Vector3(0, size.Y * 0.95f, 0), new Vector3(0.4f, size.Y * 0.1f, 0.4f), b.Body);
                }
                break;
            case BuildingShape.Hut:
                Facade(go, Vector3.Zero, new Vector3(size.X, size.Y * 0.75f, size.Z), b.Body);
                // The cone fills the top quarter, and its 1.1 width forms eaves beyond the walls
                // and the collider.
                Part(go, PrimitiveShape.Cone, new Vector3(0, size.Y * 0.75f, 0), new Vector3(size.X * 1.1f, size.Y * 0.25f, size.Z * 1.1f), b.Trim);
                break;
            case BuildingShape.Shop:
                Facade(go, Vector3.Zero, new Vector3(size.X, size.Y, size.Z), b.Body);
                // The awning begins 0.1 inside the wall and ends 1.3 in front of it, outside the
                // collider. It marks the local +Z side as the shop front, so the spec's yaw
                // decides which way the shop looks.
                Part(go, PrimitiveShape.Box, new Vector3(0, size.Y * 0.35f, size.Z / 2 + 0.6f), new Vector3(size.X * 0.9f, 0.2f, 1.4f), b.Trim);
                break;
            default:
                // Here the block alone takes the full height, so the slab below rises 0.4 above
                // the collider.
                Facade(go, Vector3.Zero, size, b.Body);
                // The roof slab faces the sun: a darker shade of the trim keeps it from washing out.
                Part(go, PrimitiveShape.Box, new Vector3(0, size.Y + 0.2f, 0), new Vector3(size.X + 0.4f, 0.4f, size.Z + 0.4f), Shade(b.Trim, 0.72f));
                break;
        }
        return d;
    }

    /// <summary>A block of floors with windows, standing at <paramref name="basePos"/>, plus a flat roof.</summary>
    static void Facade(GameObject go, Vector3 basePos, Vector3 size, Color32 color)
    {
        // Whole numbers keep windows from being cut at the edges, and the minimum of 1 keeps a
        // tiny block from getting none. A face 10 wide and 20 high gives 3 by 6. The one count,
        // taken from the X width, serves the whole box, so deep sides stretch their windows.
        var tiles = new Vector2(MathF.Max(1f, MathF.Round(size.X / 3.2f)), MathF.Max(1f, MathF.Round(size.Y / 3.5f)));
        Part(go, PrimitiveShape.Box, basePos + new Vector3(0, size.Y / 2, 0), size, Windows(color, tiles), name: "Facade");
        // A thin slab resting on the block hides the window pattern on its top face. It is drawn
        // in by 0.05 on each side, so its edges stay off the walls.
        Part(go, PrimitiveShape.Box, basePos + new Vector3(0, size.Y + 0.05f, 0), new Vector3(size.X - 0.1f, 0.1f, size.Z - 0.1f), Shade(color, 0.62f), name: "Roof");
    }

    /// <summary>
    /// Factors below 1 darken and factors above 1 lighten. The result is opaque whatever the alpha
    /// of the input.
    /// </summary>
    static Color32 Shade(Color32 c, float f) => new(Scale(c.r, f), Scale(c.g, f), Scale(c.b, f), 255);

    /// <summary>
    /// Clamping comes before the cast because a float beyond 255 has no dependable byte value: 250
    /// at 1.04 is 260 and becomes 255.
    /// </summary>
    static byte Scale(byte v, float f) => (byte)Math.Clamp(v * f, 0f, 255f);

    // ---- props ----

    /// <summary>
    /// A prop's kind for the holes, the experience it gives and its collider box. The sizes set the level that can
    /// swallow it: people, cones, hydrants, bins, bollards, mailboxes, signs, lamps and small crates at level 1;
    /// benches, bushes, planters and barriers at 2; kiosks at 3; bus stops and statues at 4; fountains at 5.
    /// </summary>
    public static (DestroyableType Type, float Point, Vector3 Size) PropShape(PropKind kind) => kind switch
    {
        PropKind.Bench => (DestroyableType.Prop, 2f, new Vector3(1.8f, 0.9f, 0.6f)),
        PropKind.Lamp => (DestroyableType.Prop, 2f, new Vector3(0.5f, 4.4f, 0.5f)),
        PropKind.Hydrant => (DestroyableType.Prop, 1f, new Vector3(0.45f, 0.8f, 0.45f)),
        PropKind.Bin => (DestroyableType.Prop, 1f, new Vector3(0.6f, 0.95f, 0.6f)),
        PropKind.Sign => (DestroyableType.Prop, 1f, new Vector3(0.7f, 2.6f, 0.2f)),
        PropKind.Mailbox => (DestroyableType.Prop, 1f, new Vector3(0.55f, 1.1f, 0.55f)),
        PropKind.Planter => (DestroyableType.Prop, 2f, new Vector3(1.2f, 1.3f, 1.2f)),
        PropKind.Cone => (DestroyableType.Prop, 1f, new Vector3(0.45f, 0.7f, 0.45f)),
        PropKind.TrafficLight => (DestroyableType.Prop, 2f, new Vector3(0.5f, 3.6f, 0.5f)),
        PropKind.Barrier => (DestroyableType.Divider, 2f, new Vector3(2f, 0.9f, 0.35f)),
        PropKind.BusStop => (DestroyableType.BigProp, 5f, new Vector3(3.4f, 2.6f, 1.4f)),
        PropKind.Kiosk => (DestroyableType.BigProp, 4f, new Vector3(2.8f, 2.9f, 2.8f)),
        PropKind.Fountain => (DestroyableType.BigProp, 8f, new Vector3(6f, 2.2f, 6f)),
        PropKind.Statue => (DestroyableType.BigProp, 5f, new Vector3(2f, 4.5f, 2f)),
        PropKind.Crate => (DestroyableType.Prop, 1f, new Vector3(0.8f, 0.8f, 0.8f)),
        PropKind.Bollard => (DestroyableType.Prop, 1f, new Vector3(0.35f, 0.9f, 0.35f)),
        PropKind.Bush => (DestroyableType.Prop, 2f, new Vector3(1.3f, 1f, 1.3f)),
        _ => (DestroyableType.Prop, 1f, new Vector3(0.8f, 1.1f, 0.8f)),
    };

    /// <summary>Half the footprint a prop takes on the ground (its collider's larger horizontal half size).</summary>
    public static float PropRadius(PropKind kind)
    {
        // Read from the same table as the collider, so the two cannot drift apart. This is half
        // the longer side, not the reach of a corner: a kiosk gives 1.4, though its corners lie
        // about 1.98 from the centre, which matters when props are turned.
        var size = PropShape(kind).Size;
        return MathF.Max(size.X, size.Z) / 2f;
    }

    public static Destroyable Prop(Transform parent, PropSpec p, DestroyableSetting? setting)
    {
        var (type, point, size) = PropShape(p.Kind);
        // The object is named after its kind. Weight follows the type from the table, so moving a
        // prop into BigProp also makes it eight times heavier.
        var d = Make<Destroyable>(parent, p.Kind.ToString(), type, point, p.Position, p.Yaw, size, setting,
            mass: type == DestroyableType.BigProp ? 8f : 1f);
        var go = d.GameObject;
        // Only bins, bus stops, kiosks and the fallback shape use the spec's colour; the other
        // kinds have fixed colours and ignore it.
        var c = p.Color;
        switch (p.Kind)
        {
            case PropKind.Bench:
                Part(go, PrimitiveShape.Box, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.1f, 0.5f), new Color32(150, 100, 60, 255));
                // The backrest is on the -Z side, so a bench faces +Z at yaw 0.
                Part(go, PrimitiveShape.Box, new Vector3(0, 0.75f, -0.22f), new Vector3(1.8f, 0.5f, 0.08f), new Color32(150, 100, 60, 255));
                Part(go, PrimitiveShape.Box, new Vector3(0, 0.2f, 0), new Vector3(1.5f, 0.4f, 0.35f), Dark);
                break;
            case PropKind.Lamp:
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 2f, 0), new Vector3(0.16f, 4f, 0.16f), Dark);
                // The arm reaches out to z 0.7 while the collider ends at 0.25, so the overhang
                // counts neither in the prop's size nor in PropRadius.
                Part(go, PrimitiveShape.Box, new Vector3(0, 4.1f, 0.3f), new Vector3(0.35f, 0.25f, 0.8f), Dark);
                Part(go, PrimitiveShape.Sphere, new Vector3(0, 3.95f, 0.55f), new Vector3(0.3f, 0.2f, 0.3f), new Color32(255, 240, 180, 255));
                break;
            case PropKind.Hydrant:
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 0.32f, 0), new Vector3(0.35f, 0.64f, 0.35f), new Color32(210, 40, 35, 255));
                Part(go, PrimitiveShape.Sphere, new Vector3(0, 0.66f, 0), new Vector3(0.3f, 0.25f, 0.3f), new Color32(210, 40, 35, 255));
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(0.12f, 0.5f, 0.12f), Metal, name: "Nozzle");
                break;
            case PropKind.Bin:
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.9f, 0.6f), c);
                // The lid overlaps the body by 0.01 and ends at 0.95, the collider's height.
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 0.92f, 0), new Vector3(0.65f, 0.06f, 0.65f), Dark);
                break;
            case PropKind.Sign:
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 1.1f, 0), new Vector3(0.08f, 2.2f, 0.08f), Metal);
                Part(go, PrimitiveShape.Box, new Vector3(0, 2.25f, 0), new Vector3(0.7f, 0.6f, 0.05f), new Color32(30, 110, 200, 255));
                break;
            case PropKind.Mailbox:
                Part(go, PrimitiveShape.Box, new Vector3(0, 0.55f, 0), new Vector3(0.55f, 1.1f, 0.55f), new Color32(30, 70, 160, 255));
                break;
            case PropKind.Planter:
                Part(go, PrimitiveShape.Box, new Vector3(0, 0.3f, 0), new Vector3(1.2f, 0.6f, 1.2f), new Color32(150, 140, 130, 255));
                // The foliage dips into the box, so no gap shows, and its top meets the collider's
                // at 1.3.
                Part(go, PrimitiveShape.Sphere, new Vector3(0, 0.85f, 0), new Vector3(1.1f, 0.9f, 1.1f), new Color32(70, 140, 60, 255));
                break;
            case PropKind.Cone:
                Part(go, PrimitiveShape.Cone, Vector3.Zero, new Vector3(0.45f, 0.7f, 0.45f), new Color32(250, 120, 20, 255));
                break;
            case PropKind.TrafficLight:
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.15f, 3f, 0.15f), Dark);
                Part(go, PrimitiveShape.Box, new Vector3(0, 3.2f, 0), new Vector3(0.4f, 0.9f, 0.35f), Dark);
                // The housing's front is at z 0.175, so lamps centred at 0.18 stay about half
                // visible. Further back they would vanish inside it.
                Part(go, PrimitiveShape.Sphere, new Vector3(0, 3.45f, 0.18f), new Vector3(0.2f, 0.2f, 0.1f), new Color32(230, 40, 30, 255));
                Part(go, PrimitiveShape.Sphere, new Vector3(0, 2.95f, 0.18f), new Vector3(0.2f, 0.2f, 0.1f), new Color32(40, 210, 80, 255));
                break;
            case PropKind.Barrier:
                Part(go, PrimitiveShape.Box, new Vector3(0, 0.6f, 0), new Vector3(2f, 0.35f, 0.15f), new Color32(230, 60, 40, 255));
                Part(go, PrimitiveShape.Box, new Vector3(-0.8f, 0.3f, 0), new Vector3(0.15f, 0.6f, 0.3f), White);
                Part(go, PrimitiveShape.Box, new Vector3(0.8f, 0.3f, 0), new Vector3(0.15f, 0.6f, 0.3f), White);
                break;
            case PropKind.BusStop:
                Part(go, PrimitiveShape.Box, new Vector3(0, 2.5f, 0), new Vector3(3.4f, 0.15f, 1.4f), c);
                // The glass wall stands at the back, leaving +Z as the open side for people
                // waiting.
                Part(go, PrimitiveShape.Box, new Vector3(0, 1.25f, -0.6f), new Vector3(3.2f, 2.4f, 0.08f), Glass);
                Part(go, PrimitiveShape.Box, new Vector3(0, 0.45f, -0.3f), new Vector3(2.4f, 0.1f, 0.45f), Metal);
                break;
            case PropKind.Kiosk:
                Part(go, PrimitiveShape.Box, new Vector3(0, 1.2f, 0), new Vector3(2.5f, 2.4f, 2.5f), c);
                // The roof overhangs the collider by 0.4 on each side, so neighbours placed by
                // PropRadius can stand under its edge.
                Part(go, PrimitiveShape.Cone, new Vector3(0, 2.4f, 0), new Vector3(3.6f, 0.6f, 3.6f), new Color32(200, 60, 50, 255));
                break;
            case PropKind.Fountain:
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(6f, 0.8f, 6f), new Color32(190, 185, 175, 255));
                // The basin is a solid cylinder with its top at 0.8, so the water has to rise
                // above that, here to 0.845, to be seen at all.
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 0.82f, 0), new Vector3(5.4f, 0.05f, 5.4f), new Color32(80, 150, 220, 255));
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 1.3f, 0), new Vector3(0.6f, 1.8f, 0.6f), new Color32(190, 185, 175, 255));
                Part(go, PrimitiveShape.Sphere, new Vector3(0, 2.1f, 0), new Vector3(1.2f, 0.4f, 1.2f), new Color32(120, 190, 240, 255));
                break;
            case PropKind.Statue:
                Part(go, PrimitiveShape.Box, new Vector3(0, 0.75f, 0), new Vector3(2f, 1.5f, 2f), new Color32(180, 175, 165, 255));
                Part(go, PrimitiveShape.Capsule, new Vector3(0, 2.9f, 0), new Vector3(0.8f, 0.7f, 0.8f), new Color32(90, 150, 130, 255));
                Part(go, PrimitiveShape.Sphere, new Vector3(0, 4.2f, 0), new Vector3(0.6f, 0.6f, 0.6f), new Color32(90, 150, 130, 255));
                break;
            case PropKind.Crate:
                Part(go, PrimitiveShape.Box, new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), new Color32(170, 120, 70, 255));
                // The band is 0.01 larger on each side than the crate, because faces in the same
                // plane would flicker.
                Part(go, PrimitiveShape.Box, new Vector3(0, 0.4f, 0), new Vector3(0.82f, 0.12f, 0.82f), new Color32(120, 80, 45, 255));
                break;
            case PropKind.Bollard:
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 0.42f, 0), new Vector3(0.3f, 0.84f, 0.3f), new Color32(60, 62, 70, 255));
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(0.32f, 0.1f, 0.32f), new Color32(240, 200, 40, 255));
                break;
            case PropKind.Bush:
                Part(go, PrimitiveShape.Sphere, new Vector3(0, 0.5f, 0), new Vector3(1.3f, 1f, 1.3f), new Color32(60, 130, 55, 255));
                // The offset makes the bush uneven yet keeps it inside the collider: it reaches
                // 0.25 + 0.4 = 0.65 sideways and 1 upward.
                Part(go, PrimitiveShape.Sphere, new Vector3(0.25f, 0.7f, 0.1f), new Vector3(0.8f, 0.6f, 0.8f), new Color32(80, 150, 65, 255));
                break;
            // Catches kinds without a case of their own. PropShape has a matching fallback whose
            // height of 1.1 is where this sphere ends, so a new kind needs an entry in both
            // places.
            default:
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f), c);
                Part(go, PrimitiveShape.Sphere, new Vector3(0, 0.75f, 0), new Vector3(0.75f, 0.7f, 0.75f), c);
                break;
        }
        return d;
    }

    // ---- trees ----

    /// <summary>Width of a tree's collider box (its crown).</summary>
    public static float TreeWidth(TreeSpec t) => t.Kind == TreeKind.Palm ? t.Crown * 1.4f : t.Crown * 1.6f;

    public static Destroyable Tree(Transform parent, TreeSpec t, DestroyableSetting? setting)
    {
        // Crown works as a radius: most crowns are drawn about twice as wide, while the collider
        // takes 1.6 or, for palms, 1.4 times the value. Leaf tips therefore reach outside the box.
        float w = TreeWidth(t);
        // Points grow with height: 8 units give 5, and 3 units give 2.5, which rounds to the even
        // 2. Trees are not turned, so the yaw is 0.
        var d = Make<Destroyable>(parent, "Tree", DestroyableType.Tree, MathF.Round(1f + t.Height / 2f), t.Position, 0f,
            new Vector3(w, t.Height, w), setting, mass: 3f);
        var go = d.GameObject;
        float h = t.Height;
        switch (t.Kind)
        {
            case TreeKind.Pine:
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, h * 0.15f, 0), new Vector3(0.35f, h * 0.3f, 0.35f), Trunk);
                // The lower cone covers 20 to 75 percent of the height and the upper 50 to 100.
                // Both overlaps are needed to hide the end of the trunk and the tip of the lower
                // cone.
                Part(go, PrimitiveShape.Cone, new Vector3(0, h * 0.2f, 0), new Vector3(t.Crown * 2f, h * 0.55f, t.Crown * 2f), t.CrownColor);
                Part(go, PrimitiveShape.Cone, new Vector3(0, h * 0.5f, 0), new Vector3(t.Crown * 1.4f, h * 0.5f, t.Crown * 1.4f), t.CrownColor);
                break;
            case TreeKind.Palm:
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, h * 0.45f, 0), new Vector3(0.3f, h * 0.9f, 0.3f), new Color32(150, 110, 70, 255));
                for (int k = 0; k < 5; k++)
                {
                    var rot = Quat.Euler(25f, k * 72f, 0f);
                    // Uses the frond's turn without its tilt, so the offset stays level. At 0.7 of
                    // the crown from the trunk, a frond 1.5 crowns long has its inner end almost
                    // at the trunk's centre.
                    var dir = Vector3.Transform(new Vector3(0, 0, t.Crown * 0.7f), Quat.Euler(0f, k * 72f, 0f));
                    Part(go, PrimitiveShape.Box, new Vector3(dir.X, h * 0.88f, dir.Z), new Vector3(0.5f, 0.08f, t.Crown * 1.5f), Lit(t.CrownColor), rotation: rot);
                }
                // Covers the place where the five fronds meet the trunk.
                Part(go, PrimitiveShape.Sphere, new Vector3(0, h * 0.92f, 0), new Vector3(0.6f, 0.5f, 0.6f), new Color32(120, 90, 50, 255));
                break;
            case TreeKind.Cherry:
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, h * 0.25f, 0), new Vector3(0.3f, h * 0.5f, 0.3f), new Color32(90, 60, 50, 255));
                Part(go, PrimitiveShape.Sphere, new Vector3(0, h * 0.65f, 0), new Vector3(t.Crown * 2f, t.Crown * 1.5f, t.Crown * 2f), t.CrownColor);
                Part(go, PrimitiveShape.Sphere, new Vector3(t.Crown * 0.5f, h * 0.8f, 0), new Vector3(t.Crown * 1.3f, t.Crown, t.Crown * 1.3f), Shade(t.CrownColor, 1.04f));
                break;
            default:
                Part(go, PrimitiveShape.Cylinder, new Vector3(0, h * 0.25f, 0), new Vector3(0.35f, h * 0.5f, 0.35f), Trunk);
                // The top lies at 0.65 of the height plus the crown radius, so it stays within the
                // collider only while the crown is at most 0.35 of the height.
                Part(go, PrimitiveShape.Sphere, new Vector3(0, h * 0.65f, 0), new Vector3(t.Crown * 2f, t.Crown * 2f, t.Crown * 2f), t.CrownColor);
                break;
        }
        return d;
    }

    // ---- cars and people ----

    /// <summary>Length, width, height and experience of a car: sedans and taxis at level 3, vans at 4, buses at 5.</summary>
    public static (float Length, float Width, float Height, float Point) CarShape(CarKind kind) => kind switch
    {
        CarKind.Van => (4.8f, 2f, 2.2f, 6f),
        CarKind.Bus => (9f, 2.5f, 3f, 10f),
        _ => (3.9f, 1.8f, 1.5f, 4f),
    };

    public static Destroyable Car(Transform parent, CarSpec c, DestroyableSetting? setting)
    {
        var (len, width, height, point) = CarShape(c.Kind);
        // Length runs along Z, so a van's box is 2 by 2.2 by 4.8 and the car points along its
        // local Z axis at yaw 0.
        var size = new Vector3(width, height, len);
        // Driving changes only the component. Size, points and mass are the same in both branches,
        // and must stay so if a parked car is to count like a moving one.
        Destroyable d = c.Driving
            ? Make<MovingCar>(parent, c.Kind.ToString(), DestroyableType.Vehicle, point, c.Position, c.Yaw, size, setting, mass: 6f)
            : Make<Destroyable>(parent, c.Kind.ToString(), DestroyableType.Vehicle, point, c.Position, c.Yaw, size, setting, mass: 6f);
        var go = d.GameObject;
        // Taxis are yellow whatever body colour the spec holds.
        var body = c.Kind == CarKind.Taxi ? new Color32(245, 200, 20, 255) : c.Body;
        switch (c.Kind)
        {
            case CarKind.Bus:
                Part(go, PrimitiveShape.Box, new Vector3(0, 1.65f, 0), new Vector3(width, 2.5f, len), body);
                // Slightly wider than the body, so the windows show along the sides, and 1
                // shorter, so they stay hidden at the front and back.
                Part(go, PrimitiveShape.Box, new Vector3(0, 2.0f, 0), new Vector3(width + 0.02f, 0.8f, len - 1f), Glass);
                break;
            case CarKind.Van:
                Part(go, PrimitiveShape.Box, new Vector3(0, 1.2f, 0), new Vector3(width, 1.8f, len), body);
                Part(go, PrimitiveShape.Box, new Vector3(0, 1.55f, len * 0.42f), new Vector3(width - 0.1f, 0.6f, 0.6f), Glass);
                break;
            default:
                Part(go, PrimitiveShape.Box, new Vector3(0, 0.6f, 0), new Vector3(width, 0.75f, len), body);
                // The cabin starts just inside the body and ends at 1.55, where the taxi sign
                // below begins.
                Part(go, PrimitiveShape.Box, new Vector3(0, 1.25f, -0.2f), new Vector3(width - 0.2f, 0.6f, len * 0.5f), Glass);
                if (c.Kind == CarKind.Taxi)
                    Part(go, PrimitiveShape.Box, new Vector3(0, 1.65f, -0.2f), new Vector3(0.6f, 0.2f, 0.3f), White);
                break;
        }
        // One cylinder forms both wheels of an axle. The quarter turn about Z lays it across the
        // car, so its Y scale becomes the axle's length and the wheels stick out 0.05 on each
        // side. A diameter of 0.7 with the centre at 0.35 puts them exactly on the ground.
        Part(go, PrimitiveShape.Cylinder, new Vector3(0, 0.35f, len * 0.32f), new Vector3(0.7f, width + 0.1f, 0.7f), Lit(Dark),
            rotation: Quat.Euler(0f, 0f, 90f), name: "Wheels");
        Part(go, PrimitiveShape.Cylinder, new Vector3(0, 0.35f, -len * 0.32f), new Vector3(0.7f, width + 0.1f, 0.7f), Lit(Dark),
            rotation: Quat.Euler(0f, 0f, 90f), name: "Wheels");
        return d;
    }

    public static Destroyable Person(Transform parent, PersonSpec p, DestroyableSetting? setting)
    {
        // As with cars, walking decides only the component; box, point and mass are repeated in
        // both branches and have to be changed together.
        Destroyable d = p.Walking
            ? Make<MovingCharacter>(parent, "Person", DestroyableType.Human, 1f, p.Position, p.Yaw, new Vector3(0.55f, 1.8f, 0.4f), setting, mass: 0.7f)
            : Make<Destroyable>(parent, "Person", DestroyableType.Human, 1f, p.Position, p.Yaw, new Vector3(0.55f, 1.8f, 0.4f), setting, mass: 0.7f);
        var go = d.GameObject;
        // Legs, shirt and head are stacked from the ground up: 0 to 0.84, 0.84 to 1.46 and 1.45 to
        // 1.79, just under the collider's 1.8.
        Part(go, PrimitiveShape.Box, new Vector3(0, 0.42f, 0), new Vector3(0.38f, 0.84f, 0.24f), p.Legs);
        Part(go, PrimitiveShape.Box, new Vector3(0, 1.15f, 0), new Vector3(0.5f, 0.62f, 0.3f), p.Shirt);
        Part(go, PrimitiveShape.Sphere, new Vector3(0, 1.62f, 0), new Vector3(0.32f, 0.34f, 0.32f), p.Skin);
        return d;
    }

    // ---- coins and renewables ----

    /// <summary>The coin: a gold disc standing up and spinning, floating a little above the ground.</summary>
    public static void Coin(GameObject root, DestroyableSetting? setting)
    {
        // The box is centred on the root, so whoever places a coin must lift it off the ground. It
        // gives no experience points.
        Attach<Destroyable>(root, DestroyableType.Coin, 0f, Vector3.Zero, new Vector3(1f, 1f, 0.3f), setting, 0.3f);
        root.AddComponent<RenewableHeightParameter>()._downThreshold = 0.8f;
        // Three levels keep movement apart: the root carries body and collider, the holder carries
        // the coin behaviour, and the model below it is the transform that behaviour is handed.
        // Turning the model leaves the collider as it is.
        var holder = new GameObject("ModelHolder");
        holder.Transform.SetParent(root.Transform, false);
        var model = new GameObject("Model");
        model.Transform.SetParent(holder.Transform, false);
        // The quarter turn about X stands the disc upright with its thin side along Z, matching
        // the 0.3 depth of the collider.
        Part(model, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1f, 0.15f, 1f), Lit(Gold), rotation: Quat.Euler(90f, 0f, 0f));
        // Thicker than the outer disc by 0.03, so it shows on both faces instead of being buried
        // in it.
        Part(model, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.6f, 0.18f, 0.6f), Lit(new Color32(255, 230, 110, 255)), rotation: Quat.Euler(90f, 0f, 0f));
        // Needs the Match prefix, because plain Coin means the method here.
        var coin = holder.AddComponent<Match.Coin>();
        coin._model = model.Transform;
    }

    /// <summary>
    /// Renewable picks by the remainder of the kind, so another entry changes the colours from kind
    /// 5 upward: with six entries, kind 5 takes the new colour instead of the first.
    /// </summary>
    public static readonly Color32[] RenewableColors =
    [
        new(240, 80, 80, 255), new(80, 170, 240, 255), new(250, 200, 60, 255), new(120, 210, 110, 255), new(200, 120, 230, 255),
    ];

    /// <summary>A renewable object of unit height with its pivot at its centre.</summary>
    public static void Renewable(GameObject root, int kind, DestroyableSetting? setting)
    {
        // Each kind gets the same unit cube as collider, so even the ball and the barrel are boxes
        // to the physics.
        Attach<Destroyable>(root, DestroyableType.Renewable, 1f, Vector3.Zero, Vector3.One, setting, 0.5f);
        root.AddComponent<RenewableHeightParameter>()._downThreshold = 0.5f;
        // Colours repeat after five kinds and shapes after four, so a combination returns only
        // after twenty. Kind 5, for example, is a barrel in the first colour. The kind must not be
        // negative, since a negative remainder falls outside the array.
        var color = RenewableColors[kind % RenewableColors.Length];
        switch (kind % 4)
        {
            case 0: // gift box
                Part(root, PrimitiveShape.Box, Vector3.Zero, Vector3.One, color);
                // The ribbon is 0.01 proud of the box on the faces it wraps, enough to keep the
                // two surfaces from flickering.
                Part(root, PrimitiveShape.Box, Vector3.Zero, new Vector3(1.02f, 1.02f, 0.2f), White);
                break;
            case 1: // barrel
                Part(root, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.9f, 1f, 0.9f), color);
                Part(root, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.94f, 0.1f, 0.94f), Dark);
                break;
            case 2: // ball
                Part(root, PrimitiveShape.Sphere, Vector3.Zero, Vector3.One, color);
                break;
            default: // crate
                Part(root, PrimitiveShape.Box, Vector3.Zero, Vector3.One, new Color32(175, 125, 70, 255));
                // Only this band carries the picked colour; the crate itself is brown for each
                // kind that lands here.
                Part(root, PrimitiveShape.Box, Vector3.Zero, new Vector3(1.02f, 0.15f, 1.02f), color);
                break;
        }
    }
}

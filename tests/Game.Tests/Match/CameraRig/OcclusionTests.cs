using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Physics;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.GameCamera;
using Sinkhole.Game.Tests.Match.Swallowing;

namespace Sinkhole.Game.Tests.Match.CameraRig;

/// <summary>The camera's raycaster against real holes and map objects: which objects in the way turn see-through.</summary>
public sealed class OcclusionTests : SwallowFixture
{
    readonly Player _hole;
    readonly Raycaster _ray;

    public OcclusionTests()
    {
        _hole = Hole(Vector3.Zero, human: true);
        // The camera looks at the hole from the south and above, as the match camera does.
        var cam = Make("Camera");
        cam.Transform.Position = new Vector3(0f, 12f, -12f);
        _ray = cam.AddComponent<Raycaster>();
        _ray._maxCollisionCount = 16;
        _ray._distance = 60f;
        _ray._tick = 0.1f;
        _ray.EarlyInit();
        _ray.Enable();
        _ray.ChangeTarget(_hole);
    }

    Destroyable Occluder(Vector3 at, Vector3 size, DestroyableType type = DestroyableType.Building)
    {
        var d = Object(type, at, size);
        if (d.GetSubComponent<MaterialChanger>() is not null) return d;
        var changer = d.GameObject.AddComponent<MaterialChanger>();
        changer._transparentMaterial = Occlusion.TransparentMaterial;
        changer.Init(d.GameObject);
        // The unit collects its parts once; a part added later is found by a fresh collection.
        d.SubComponents = d.GameObject.GetComponentsInChildren<SubComponent>();
        return d;
    }

    void Cast()
    {
        Physics.SyncTransforms();
        _ray.Ray();
    }

    static bool SeeThrough(Destroyable d) => d.GetSubComponent<MaterialChanger>()!.IsTransparent;

    [Theory]
    // A prop the hole can take, standing within the hole's scale horizontally: stays solid.
    [InlineData(0.4f, 1f, -1f, false)]
    // The same prop farther from the hole (beyond its scale): see-through.
    [InlineData(0.4f, 1f, -3f, true)]
    // Too big for the hole, even right in front of it: see-through.
    [InlineData(3f, 6f, -1.2f, true)]
    public void An_object_in_the_way_turns_see_through_unless_the_hole_is_about_to_take_it(float width, float height, float z, bool expected)
    {
        // Raised on the line from the camera to the hole at its distance.
        var d = Occluder(new Vector3(0f, -z, z), new Vector3(width, height, width), DestroyableType.Prop);
        Cast();
        Assert.Equal(expected, SeeThrough(d));
        Assert.Equal(expected, _ray.TransparentResult.Contains(d.Collider!));
        var renderer = d.GetSubComponent<MaterialChanger>()!.MaterialBlocks[0].GetRenderer();
        Assert.Equal(expected, renderer.SharedMaterial!.IsTransparent);
    }

    [Fact]
    public void A_see_through_object_that_starts_falling_in_turns_solid_at_the_next_cast_even_while_still_hit()
    {
        var d = Occluder(new Vector3(0f, 0f, -4f), new Vector3(3f, 8f, 3f));
        Cast();
        Assert.True(SeeThrough(d));

        d.AddPlayerInteraction(_hole, null);
        d.Rigidbody!.Velocity = new Vector3(0f, -3f, 2f);
        Assert.True(d.Accelerator!.IsAccelerate);
        Cast();
        Assert.False(SeeThrough(d));
        Assert.Empty(_ray.TransparentResult);
        // Still pulled: the next casts leave it solid.
        Cast();
        Assert.False(SeeThrough(d));
    }

    [Fact]
    public void A_see_through_object_no_longer_in_the_way_turns_solid_at_the_next_cast_and_its_own_materials_return()
    {
        var d = Occluder(new Vector3(0f, 0f, -4f), new Vector3(3f, 8f, 3f));
        var renderer = d.GetSubComponent<MaterialChanger>()!.MaterialBlocks[0].GetRenderer();
        var own = renderer.SharedMaterial;
        Cast();
        Assert.True(SeeThrough(d));
        Assert.NotSame(own, renderer.SharedMaterial);

        _hole.Transform.Position = new Vector3(30f, 0f, 0f);
        _ray.Transform.Position = new Vector3(30f, 12f, -12f);
        Cast();
        Assert.False(SeeThrough(d));
        Assert.Same(own, renderer.SharedMaterial);
        Assert.Empty(_ray.TransparentResult);
    }

    [Fact]
    public void Casts_run_every_tick_not_every_frame_and_a_destroyed_occluder_leaves_the_list()
    {
        var d = Occluder(new Vector3(0f, 0f, -4f), new Vector3(3f, 8f, 3f));
        Host.Step(1);
        Assert.False(SeeThrough(d));
        Host.Step(7);
        Assert.True(SeeThrough(d));

        EngineObject.Destroy(d.GameObject);
        Host.Step(8);
        Assert.Empty(_ray.TransparentResult);
    }

    [Fact]
    public void Objects_without_a_material_changer_or_outside_the_registry_are_left_alone()
    {
        // People carry no material changer.
        var plain = Object(DestroyableType.Human, new Vector3(0f, 0f, -4f), new Vector3(3f, 8f, 3f));
        Assert.Null(plain.GetSubComponent<MaterialChanger>());
        var stray = Occluder(new Vector3(0f, 0f, -7f), new Vector3(3f, 8f, 3f));
        SpawnSystem.DestroyableSet.Remove(stray.GameObject.InstanceId);
        Cast();
        Assert.False(SeeThrough(stray));
        Assert.Empty(_ray.TransparentResult);
    }

    [Fact]
    public void Tall_map_objects_carry_a_material_changer_and_small_ones_do_not()
    {
        Assert.NotNull(Object(DestroyableType.Building, new Vector3(50f, 0f, 0f), Vector3.One).GetSubComponent<MaterialChanger>());
        Assert.NotNull(Object(DestroyableType.Tree, new Vector3(52f, 0f, 0f), Vector3.One).GetSubComponent<MaterialChanger>());
        Assert.Null(Object(DestroyableType.Prop, new Vector3(54f, 0f, 0f), Vector3.One).GetSubComponent<MaterialChanger>());
    }

    [Fact]
    public void The_see_through_copies_keep_each_slot_colour_under_the_template_opacity()
    {
        var d = Occluder(new Vector3(0f, 0f, -4f), new Vector3(3f, 8f, 3f));
        var block = d.GetSubComponent<MaterialChanger>()!.MaterialBlocks[0];
        var own = block.GetMaterials()[0]!;
        d.GetSubComponent<MaterialChanger>()!.OpenTransparency();
        var see = block.GetRenderer().SharedMaterial!;
        Assert.True(see.IsTransparent);
        Assert.Equal(own.Color.r, see.Color.r, 3);
        Assert.Equal(Occlusion.TransparentMaterial.Color.a, see.Color.a, 3);
    }

    // Off the line from the camera to the hole: a tall building on the ground in front of the hole and one the camera
    // stands in turn see-through; a low car in front of the hole and a tall building far to the side do not.
    [Theory]
    [InlineData(0f, -9.5f, 3f, 7f, DestroyableType.Building, true)]
    [InlineData(0f, -7.5f, 2f, 2f, DestroyableType.Vehicle, false)]
    [InlineData(0f, -12f, 4f, 20f, DestroyableType.Building, true)]
    [InlineData(20f, 0f, 4f, 20f, DestroyableType.Building, false)]
    public void What_hides_the_holes_surroundings_turns_see_through(float x, float z, float width, float height, DestroyableType type, bool expected)
    {
        var d = Occluder(new Vector3(x, 0f, z), new Vector3(width, height, width), type);
        Cast();
        Assert.Equal(expected, SeeThrough(d));
    }
}

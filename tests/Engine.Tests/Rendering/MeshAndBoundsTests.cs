/*
 * Checks mesh geometry and bounds: triangle winding, normals, sizes, merging through MeshBuilder,
 * input checks, and how bounds react to transforms and rays. Make supplies the closed shapes used
 * by two of the theories, and its dimensions must agree with the sizes expected there. Faces are
 * judged by the cross product of two edges taken in index order, so a change of winding convention
 * would touch several tests at once. Only the renderer bounds test needs a TestHost.
 */
using System.Numerics;
using Sinkhole.Engine.Rendering;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Rendering;

public class MeshAndBoundsTests
{
    public static TheoryData<string> Shapes => new() { "Box", "Cylinder", "Sphere", "Capsule", "Cone" };

    /// <summary>
    /// Any name not listed falls through to the cone, so a new shape needs its own arm here as well
    /// as an entry in Shapes.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "Box" => Mesh.Box(new Vector3(2f, 3f, 4f)),
        "Cylinder" => Mesh.Cylinder(1f, 2f),
        "Sphere" => Mesh.Sphere(1.5f),
        "Capsule" => Mesh.Capsule(0.5f, 3f),
        _ => Mesh.Cone(1f, 2f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_primitives_face_outwards_and_normals_agree_with_the_winding(string shape)
    {
        Mesh m = Make(shape);
        // These shapes are convex, so the centre lies inside and a face points outwards when its
        // normal leads away from it. The method would not work for a ring or a hollow shape.
        Vector3 centre = m.Bounds.Center;
        int[] t = m.Triangles;
        Assert.True(t.Length > 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = m.Vertices[t[i]], b = m.Vertices[t[i + 1]], c = m.Vertices[t[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // Triangles that collapse to a line or point, as can occur at a pole, have no
            // direction to check.
            if (face.LengthSquared() < 1e-12f) continue;
            Vector3 mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, mid - centre) > 0f, $"{shape}: triangle {i / 3} faces inwards");
            // The sum of the three corner normals only has to lie on the same side as the face,
            // which suits both smooth and flat shading.
            Vector3 n = m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{shape}: triangle {i / 3} winding disagrees with its normals");
        }
    }

    [Theory]
    [InlineData("Box", 2f, 3f, 4f)]
    [InlineData("Cylinder", 2f, 2f, 2f)]
    [InlineData("Sphere", 3f, 3f, 3f)]
    [InlineData("Capsule", 1f, 3f, 1f)]
    [InlineData("Cone", 2f, 2f, 2f)]
    public void Primitive_bounds_match_the_requested_size(string shape, float x, float y, float z)
    {
        Vector3 size = Make(shape).Bounds.Size;
        Assert.Equal(x, size.X, 2);
        Assert.Equal(y, size.Y, 2);
        Assert.Equal(z, size.Z, 2);
    }

    [Fact]
    public void Flat_primitives_face_up_and_the_quad_faces_minus_z()
    {
        // Flat shapes have no inside to measure from, so the sign of the face's Y component takes
        // the place of the outward test.
        foreach (Mesh m in new[] { Mesh.Plane(4, 4, 3), Mesh.Disc(1f), Mesh.Ring(0.5f, 1f) })
        {
            int[] t = m.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 face = Vector3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]);
                Assert.True(face.Y > 0f, $"{m.Name} triangle faces down");
            }
        }

        Mesh q = Mesh.Quad(1, 1);
        Vector3 f = Vector3.Cross(q.Vertices[q.Triangles[1]] - q.Vertices[q.Triangles[0]], q.Vertices[q.Triangles[2]] - q.Vertices[q.Triangles[0]]);
        Assert.True(f.Z < 0f);
    }

    [Fact]
    public void Builder_bakes_placement_and_colour_keeps_slots_and_a_mirror_keeps_faces_outward()
    {
        Mesh tree = new MeshBuilder()
            .AddCylinder(Vector3.Zero, 0.2f, 1f, new Color(0.5f, 0.25f, 0f))
            .AddCone(new Vector3(0f, 1f, 0f), 1f, 2f, Color.Green, slot: 1)
            .Build("Tree");
        Assert.Equal(2, tree.SubMeshCount);
        Assert.Equal(0f, tree.Bounds.Min.Y, 3);
        Assert.Equal(3f, tree.Bounds.Max.Y, 3);
        // Colours are stored as bytes with rounding: 0.5 × 255 = 127.5 becomes 128, and 0.25 × 255
        // = 63.75 becomes 64.
        Assert.Contains(new Color32(128, 64, 0, 255), tree.Colors);
        Assert.Contains(new Color32(0, 255, 0, 255), tree.Colors);

        // A negative scale on one axis reverses the winding, so the builder has to swap the index
        // order to keep the faces outward. The unit box is centred on the origin, so the middle of
        // a triangle serves as its outward direction.
        Mesh mirrored = new MeshBuilder().Add(Mesh.Unit(PrimitiveShape.Box), Matrix4x4.CreateScale(-1f, 1f, 1f), Color.White).Build();
        int[] t = mirrored.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mirrored.Vertices[t[i]], b = mirrored.Vertices[t[i + 1]], c = mirrored.Vertices[t[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f) > 0f);
        }
    }

    [Fact]
    public void Mesh_rejects_bad_indices_and_too_many_vertices()
    {
        var m = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // With three vertices the highest valid index is 2, and the number of indices must be a
        // multiple of three. The vertices are set first because the indices are checked against
        // them.
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => m.Vertices = new Vector3[Mesh.MaxVertices + 1]);
        var big = new MeshBuilder();
        Mesh sphere = Mesh.Sphere(1f, 64, 40);
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Build is not called, so the limit must be enforced by Add while the parts pile up.
            for (int i = 0; i < 100; i++) big.Add(sphere, Vector3.Zero, Color.White);
        });
    }

    [Fact]
    public void Transformed_bounds_enclose_every_rotated_corner_tightly()
    {
        var b = new Bounds(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f));
        // Row vector order: scale first, then rotate, then translate. The scaled footprint of 4 by
        // 12 turned by 45 degrees measures (4 + 12) × 0.707, about 11.31, on both X and Z.
        Matrix4x4 m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(5f, 0f, -1f);
        Bounds w = b.Transformed(m);
        // Starts as a zero-size box on the first corner, so that the origin is not counted in by
        // accident.
        var exact = new Bounds(Vector3.Transform(b.Corner(0), m), Vector3.Zero);
        for (int i = 0; i < 8; i++)
        {
            Vector3 p = Vector3.Transform(b.Corner(i), m);
            // Moves the corner a thousandth of a unit towards the centre, because a point exactly
            // on the surface could fail through rounding.
            Assert.True(w.Contains(p + Vector3.Normalize(w.Center - p) * 1e-3f), $"corner {i} outside");
            exact.Encapsulate(p);
        }

        // Containing the corners is not enough, as an oversized box would do that too. Matching
        // the exact size shows that the result is tight.
        Assert.Equal(exact.Size.X, w.Size.X, 3);
        Assert.Equal(exact.Size.Z, w.Size.Z, 3);
    }

    [Fact]
    public void Ray_hits_a_box_from_outside_and_misses_beside_it()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));
        Assert.True(b.IntersectRay(new Ray(new Vector3(0f, 0f, -5f), Vector3.UnitZ), out float d));
        // The ray starts at z -5 and meets the near face at -1, so the distance is 4.
        Assert.Equal(4f, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(3f, 0f, -5f), Vector3.UnitZ), out _));
        // The box lies on the ray's line but behind its start, which must count as a miss.
        Assert.False(b.IntersectRay(new Ray(new Vector3(0f, 0f, 5f), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Renderer_world_bounds_follow_the_transform_parent_and_mesh()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("Parent");
        GameObject child = Primitive.Create(PrimitiveShape.Box, Vector3.Zero, new Vector3(2f, 2f, 2f), Color.White);
        child.Transform.SetParent(parent.Transform, false);
        var r = child.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Vector3(2f, 2f, 2f), r.Bounds.Size);
        // The renderer's bounds have been read once by now, so moving the parent shows that a
        // later read does not return the old values.
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.Equal(new Vector3(10f, 0f, 0f), r.Bounds.Center);
        Assert.Equal(new Vector3(1f), r.LocalBounds.Size);
        r.Mesh = Mesh.Box(new Vector3(4f, 1f, 1f));
        // The new mesh is 4 wide and the child's scale is 2, which makes 8 in world space.
        Assert.Equal(8f, r.Bounds.Size.X, 4);
    }
}

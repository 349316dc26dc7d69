/*
 * Builds one fixed scene in code for window tests that draw it and read pixels back. Build creates
 * the objects and returns a Scene with the components the tests need afterwards, so they can
 * project points through the same camera or add openings to the same ground. The opening centres
 * are shared with the tests, so sampled points follow when an opening moves. Other positions and
 * colours are repeated there as literals and must be changed in both places.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.Tests.Rendering;

/// <summary>The fixture scene: ground with two openings, a box half inside one, a see-through building, a line, a text, a burst.</summary>
internal static class RenderFixture
{
    public static readonly Vector3 OpeningA = new(-4f, 0f, 2f);
    public const float RadiusA = 3f;
    public static readonly Vector3 OpeningB = new(6f, 0f, -1f);
    public const float RadiusB = 2f;
    /// <summary>
    /// Tests count pixels near this colour as gaps in the ground, so no object may come close to
    /// it.
    /// </summary>
    public static readonly Color Clear = new(1f, 0f, 1f, 1f); // magenta, never used by the scene

    public sealed class Scene
    {
        public required Camera Camera;
        public required Ground Ground;
        public required MeshRenderer Box;
        public required MeshRenderer Building;
        public required LineRenderer Line;
        public required TextMeshWorld Text;
        public required ParticleSystem Burst;
    }

    public static Scene Build()
    {
        var camGo = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Clear;
        cam.FieldOfView = 55f;
        camGo.Transform.Position = new Vector3(0f, 20f, -14f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 2f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);

        var groundGo = new GameObject("Ground");
        var ground = groundGo.AddComponent<Ground>();
        ground.Size = new Vector2(80f, 80f);
        // The centres lie about 10.4 apart and the radii add up to 5, so the two openings do not
        // overlap.
        ground.AddOpening(OpeningA, RadiusA);
        ground.AddOpening(OpeningB, RadiusB);

        // A box sunk half into opening A: its top half pokes out, its lower half shows inside the pit.
        MeshRenderer box = Primitive.Create(PrimitiveShape.Box, OpeningA + new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f),
            new Color(1f, 0.1f, 0.1f)).GetComponent<MeshRenderer>()!;

        // A height of 6 centred at y = 3 puts the base on the ground.
        var building = Primitive.Create(PrimitiveShape.Box, new Vector3(1f, 3f, -6f), new Vector3(3f, 6f, 3f), Color.White, "Building")
            .GetComponent<MeshRenderer>()!;
        building.Material = Material.Transparent(new Color(0.3f, 0.6f, 1f, 0.35f));

        Primitive.Create(PrimitiveShape.Cylinder, new Vector3(8f, 1f, 6f), new Vector3(1.5f, 2f, 1.5f), new Color(0.2f, 0.7f, 0.3f));

        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.4f;
        line.StartColor = Color.Yellow;
        line.EndColor = new Color(1f, 0.5f, 0f);
        // The first segment's midpoint is (-6, 1.15, -3), where a window test samples the line's
        // colour.
        line.SetPositions([new Vector3(-10f, 0.3f, -4f), new Vector3(-2f, 2f, -2f), new Vector3(4f, 0.3f, 6f)]);

        var textGo = new GameObject("Text");
        textGo.Transform.Position = new Vector3(0f, 5f, 4f);
        var text = textGo.AddComponent<TextMeshWorld>();
        text.Text = "+25";
        text.FontSize = 14f;

        var burstGo = new GameObject("Burst");
        burstGo.Transform.Position = new Vector3(6f, 1.5f, 4f);
        var burst = burstGo.AddComponent<ParticleSystem>();
        // A fixed seed keeps the particles repeatable, because tests compare screenshots of
        // separate runs pixel by pixel.
        burst.SetSeed(7);
        burst.StartColor = new Color(1f, 0.85f, 0.1f);
        burst.EndColor = new Color(1f, 0.3f, 0f, 0.2f);
        burst.StartLifetimeMin = burst.StartLifetimeMax = 5f;
        burst.StartSpeedMin = 0.5f;
        burst.StartSpeedMax = 1.5f;
        burst.StartSizeMin = burst.StartSizeMax = 0.6f;
        // Clearing first leaves the 40 particles at time 0 as the only burst.
        burst.Bursts.Clear();
        burst.Bursts.Add(new ParticleBurst(0f, 40));
        burst.Play();

        return new Scene { Camera = cam, Ground = ground, Box = box, Building = building, Line = line, Text = text, Burst = burst };
    }
}

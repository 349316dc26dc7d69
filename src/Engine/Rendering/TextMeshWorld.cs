using System.Numerics;
using Sinkhole.Engine.Rendering.Backend;

namespace Sinkhole.Engine.Rendering;

/// <summary>
/// A text floating in the world, always facing the camera, drawn over the 3D scene.
/// <see cref="FontSize"/> is in points: 10 points are one world unit of line height (times the object's scale).
/// </summary>
public sealed class TextMeshWorld : Behaviour
{
    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 10f;

    public Color Color { get; set; } = Color.White;

    /// <summary>The colour's alpha (for fades).</summary>
    public float Alpha
    {
        get => Color.a;
        set => Color = Color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    public WorldFont? Font { get; set; }

    /// <summary>Drop shadow behind the letters for contrast; clear alpha turns it off. Fades with <see cref="Alpha"/>.</summary>
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.55f);

    /// <summary>Line height in world units.</summary>
    public float WorldHeight => FontSize * 0.1f * MathF.Abs(Transform.LossyScale.Y);

    internal void Collect(RenderFrame frame)
    {
        if (string.IsNullOrEmpty(Text) || Color.a <= 0f) return;
        Vector3 p = Transform.Position;
        frame.Texts.Add(new TextItem
        {
            Position = p,
            Text = Text,
            WorldHeight = WorldHeight,
            Color = Color,
            ShadowColor = ShadowColor.WithAlpha(ShadowColor.a * Color.a),
            Font = Font,
            Distance = Vector3.DistanceSquared(p, frame.CameraPosition),
        });
    }

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Texts, this);

    protected override void OnDisable() => RenderWorld.Remove(RenderWorld.Texts, this);

    protected override void OnDestroy() => RenderWorld.Remove(RenderWorld.Texts, this);
}

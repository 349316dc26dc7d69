/*
 * Turns a sprite or a texture into coloured quads in the local space of its rectangle. Setters
 * such as Sprite, Type and FillAmount only store the value and mark the mesh dirty; the quads are
 * made later, when EnsureMesh calls OnPopulateMesh. There Image chooses between one plain quad, a
 * nine-part grid (AddSliced) and a partial fill (AddFilled), which passes angular fills on to
 * AddRadial and its helpers RayToRect and ToUv. The build also stores the texture's content
 * version, which OnBeforeDraw compares so that changed pixels cause a rebuild. RawImage takes the
 * short path: one quad with a UV rectangle chosen by the caller.
 */
using System.Numerics;
using Sinkhole.Engine.Rendering;

namespace Sinkhole.Engine.UI;

/// <summary>A sprite (or a plain colour when it has none), tinted by its colour; simple, sliced or filled.</summary>
public class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Tiled, Filled }
    public enum FillMethodType { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    /// <summary>
    /// FillOrigin is a plain int, so the numeric order here is part of the contract: AddRadial
    /// reads 0 as bottom, 1 as right, 2 as top and 3 as left for a full-circle fill.
    /// </summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    Sprite? _sprite;
    ImageType _type;
    FillMethodType _fillMethod = FillMethodType.Radial360;
    int _fillOrigin;
    float _fillAmount = 1f;
    bool _clockwise = true, _preserveAspect;

    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetAllDirty(); } } }
    public Sprite? OverrideSprite { get => Sprite; set => Sprite = value; }
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    /// <summary>
    /// A new method resets the origin to 0, because the same number means another side or corner
    /// under another method. Set FillMethod first and FillOrigin after it, or the origin is lost.
    /// </summary>
    public FillMethodType FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } } }

    /// <summary>Where the fill starts: see <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin360"/>.</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }

    /// <summary>0..1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // NaN becomes 0 because Math.Clamp would let it through, and a stored NaN compares unequal
        // to everything, so each later set would mark the mesh dirty.
        set { float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); } }
    }

    public bool FillClockwise { get => _clockwise; set { if (_clockwise != value) { _clockwise = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    public bool FillCenter { get; set; } = true;
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = RectTransform;
        // With both anchors at one point the parent's size no longer contributes, so SizeDelta is
        // the full size of the rectangle.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height);
        SetAllDirty();
    }

    // ---- layout ----
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    /// <summary>
    /// Sliced and tiled sprites ask only for their left and right borders, since the middle can
    /// shrink to nothing; other types ask for the sprite's full pixel width.
    /// </summary>
    public virtual float PreferredWidth => _sprite == null ? 0 : _type is ImageType.Sliced or ImageType.Tiled ? _sprite.Border.X + _sprite.Border.Z : _sprite.Rect.Width;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => _sprite == null ? 0 : _type is ImageType.Sliced or ImageType.Tiled ? _sprite.Border.Y + _sprite.Border.W : _sprite.Rect.Height;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = RectTransform.Rect;
        var color = VertexColor();
        var tex = _sprite?.Texture;
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        // The height checks keep both aspect divisions, here and in FitAspect, from dividing by
        // zero.
        if (_preserveAspect && _sprite != null && _sprite.Rect.Height > 0 && r.Height > 0) r = FitAspect(r, _sprite.Rect.Width / _sprite.Rect.Height);
        switch (_type)
        {
            // A sliced image without a sprite or without borders has nothing to split, so it falls
            // to the default case and becomes one stretched quad.
            case ImageType.Sliced when _sprite != null && _sprite.Border != Vector4.Zero:
                AddSliced(mesh, r, uv, tex, color);
                break;
            case ImageType.Filled:
                AddFilled(mesh, r, uv, tex, color);
                break;
            default:
                mesh.AddTexturedRect(tex, r, uv, color);
                break;
        }
        mesh.UntexturedFirst();
        // Recorded at the end of the build so that OnBeforeDraw can tell whether the pixels have
        // changed since; 0 stands for no texture or one that is not a Texture2D.
        _builtVersion = (tex as Texture2D)?.ContentVersion ?? 0;
    }

    // The texture's pixels the mesh was split for (see UiMesh.AddTexturedRect).
    int _builtVersion;

    internal override void OnBeforeDraw()
    {
        if (_sprite?.Texture is Texture2D t && t.ContentVersion != _builtVersion) SetVerticesDirty();
    }

    /// <summary>
    /// Returns the largest rectangle of the given aspect inside r, sharing out the spare space by
    /// the pivot. For a 200 by 100 rectangle and aspect 1, the width becomes 100, and a pivot X of
    /// 0.5 moves the left edge by 50.
    /// </summary>
    Rect FitAspect(Rect r, float aspect)
    {
        var pivot = RectTransform.Pivot;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    void AddSliced(UiMesh mesh, Rect r, Rect uv, Texture? tex, Color32 color)
    {
        var b = _sprite!.Border; // left, bottom, right, top in pixels
        float ppu = MathF.Max(0.01f, PixelsPerUnitMultiplier);
        // Only the drawn border sizes are divided by the multiplier; the UV cuts below use the
        // unscaled pixels, so a corner shows its whole border artwork at whatever size it is
        // drawn.
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        // Shrink borders that do not fit.
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        // Four cut positions per axis bound three columns and three rows; cell (x, y) lies between
        // entries x and x + 1, and y and y + 1, in both the position and the UV arrays.
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bo, r.YMax - t, r.YMax];
        float tw = tex?.Width ?? 1, th = tex?.Height ?? 1;
        Span<float> us = [uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + b.Y / th, uv.YMax - b.W / th, uv.YMax];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                // Skips cells without area, which come from a zero border or from shrinking.
                // Borders of 30 and 30 in a width of 40 are scaled by 2/3 to 20 and 20, leaving
                // the middle column empty.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                mesh.AddTexturedRect(tex, Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
    }

    void AddFilled(UiMesh mesh, Rect r, Rect uv, Texture? tex, Color32 color)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        if (_fillMethod == FillMethodType.Horizontal)
        {
            bool fromRight = _fillOrigin == (int)OriginHorizontal.Right;
            // Position and UV are cut by the same fraction, so the picture is revealed rather than
            // squeezed. At 0.25 a 200 wide rectangle draws 50 units showing a quarter of the UV
            // width, taken from the side where the fill starts.
            float w = r.Width * f, uw = uv.Width * f;
            var pr = fromRight ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
            var pu = fromRight ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
            mesh.AddTexturedRect(tex, pr, pu, color);
            return;
        }
        if (_fillMethod == FillMethodType.Vertical)
        {
            bool fromTop = _fillOrigin == (int)OriginVertical.Top;
            float h = r.Height * f, uh = uv.Height * f;
            var pr = fromTop ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
            var pu = fromTop ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh);
            mesh.AddTexturedRect(tex, pr, pu, color);
            return;
        }
        // A complete angular fill covers the whole rectangle, so one quad replaces the fan of
        // wedges.
        if (f >= 1f) { mesh.AddTexturedRect(tex, r, uv, color); return; }
        AddRadial(mesh, r, uv, tex, color, f);
    }

    /// <summary>
    /// Draws the fill as a fan of wedges around the centre, whose outer points lie on the
    /// rectangle's border. The caller has already handled fractions of 0 and 1, so f lies strictly
    /// between them.
    /// </summary>
    void AddRadial(UiMesh mesh, Rect r, Rect uv, Texture? tex, Color32 color, float f)
    {
        // Centre and start angle per method; angles in radians, counter-clockwise from +x.
        Vector2 center;
        float total, start;
        switch (_fillMethod)
        {
            case FillMethodType.Radial90:
            {
                // Origin: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right corner.
                Span<Vector2> corners = [r.Min, new Vector2(r.XMin, r.YMax), r.Max, new Vector2(r.XMax, r.YMin)];
                int o = Math.Clamp(_fillOrigin, 0, 3);
                center = corners[o];
                total = MathF.PI / 2;
                // Clockwise from the side that runs counter-clockwise first.
                start = o switch { 0 => MathF.PI / 2, 1 => 0, 2 => -MathF.PI / 2, _ => MathF.PI };
                // The table gives the clockwise start; going the other way begins at the opposite
                // end of the same range. For the bottom-left corner, clockwise runs from 90
                // degrees down to 0, and counter-clockwise from 0 up to 90.
                if (!_clockwise) start -= total;
                break;
            }
            case FillMethodType.Radial180:
            {
                // Origin: 0 bottom, 1 left, 2 top, 3 right edge centre.
                int o = Math.Clamp(_fillOrigin, 0, 3);
                center = o switch
                {
                    0 => new Vector2(r.Center.X, r.YMin),
                    1 => new Vector2(r.XMin, r.Center.Y),
                    2 => new Vector2(r.Center.X, r.YMax),
                    _ => new Vector2(r.XMax, r.Center.Y),
                };
                total = MathF.PI;
                start = o switch { 0 => MathF.PI, 1 => MathF.PI / 2, 2 => 0, _ => -MathF.PI / 2 };
                if (!_clockwise) start -= total;
                break;
            }
            default:
            {
                center = r.Center;
                total = MathF.PI * 2;
                int o = Math.Clamp(_fillOrigin, 0, 3);
                // No shift for direction is needed here, because a full turn starts and ends at
                // the same angle.
                start = o switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };
                break;
            }
        }
        float sweep = total * f;
        float dir = _clockwise ? -1f : 1f;
        // Uses 32 steps for a full turn and proportionally fewer for less: a Radial180 at 0.5
        // sweeps a quarter turn and gets 8. The minimum of 1 keeps a tiny fill visible.
        int segments = Math.Max(1, (int)MathF.Ceiling(32 * f * total / (MathF.PI * 2)));
        var a0 = start;
        var p0 = RayToRect(center, a0, r);
        for (int i = 1; i <= segments; i++)
        {
            // Computed from the start instead of added up step by step, so rounding does not build
            // up and the last wedge ends at the requested sweep.
            float a1 = start + dir * sweep * i / segments;
            var p1 = RayToRect(center, a1, r);
            var c = center;
            // Keep the winding of ordinary quads (clockwise with y up) so back-face culling keeps the wedge.
            var (a, b) = _clockwise ? (p0, p1) : (p1, p0);
            // The centre is passed for two corners, which collapses the quad into a triangle.
            mesh.AddQuad(tex, c, c, a, b, ToUv(c, r, uv), ToUv(c, r, uv), ToUv(a, r, uv), ToUv(b, r, uv), color);
            p0 = p1;
        }
    }

    /// <summary>
    /// Maps a point of r to the same relative place in uv; a rectangle without width or height
    /// yields the UV minimum on that axis instead of dividing by zero.
    /// </summary>
    static Vector2 ToUv(Vector2 p, Rect r, Rect uv) =>
        new(uv.X + (r.Width == 0 ? 0 : (p.X - r.X) / r.Width) * uv.Width, uv.Y + (r.Height == 0 ? 0 : (p.Y - r.Y) / r.Height) * uv.Height);

    /// <summary>
    /// Finds where a ray from c leaves r by taking the nearest of the sides it heads towards.
    /// </summary>
    static Vector2 RayToRect(Vector2 c, float angle, Rect r)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        // Tiny components count as parallel. The cosine of 90 degrees comes out near -4e-8 in
        // floats, and from the bottom-left corner that would hit the left side at distance 0 and
        // collapse the ray onto the corner.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }
}

/// <summary>A texture drawn with a UV rectangle.</summary>
public class RawImage : Graphic
{
    Texture? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { if (_texture != value) { _texture = value; SetVerticesDirty(); } } }
    public Rect UvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }
    public override Texture? MainTexture => _texture;

    /// <summary>
    /// Sizes the rectangle to the part of the texture that the UV rectangle covers: a 256 pixel
    /// wide texture with a UV width of 0.5 gives 128. The mesh follows because EnsureMesh compares
    /// the rectangle with the one it last built for.
    /// </summary>
    public void SetNativeSize()
    {
        if (_texture == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(UiMesh mesh) => mesh.AddRect(_texture, RectTransform.Rect, _uvRect, VertexColor());
}

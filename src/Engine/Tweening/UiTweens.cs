using System.Numerics;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tweening;

/// <summary>Tween shortcuts on UI elements: anchored position, fill amount, alpha and colour. The element is the
/// tween's target.</summary>
public static class UiTweens
{
    // Typed accesses: a step writes the element straight, with no delegate call.
    readonly struct AnchoredAccess(RectTransform r) : ITweenAccess<Vector2>
    {
        public bool CanRead => true;
        public Vector2 Read() => r.AnchoredPosition;
        public void Write(Vector2 v) => r.AnchoredPosition = v;
    }

    readonly struct FillAccess(Image i) : ITweenAccess<float>
    {
        public bool CanRead => true;
        public float Read() => i.FillAmount;
        public void Write(float v) => i.FillAmount = v;
    }

    readonly struct ColorAccess(Graphic g) : ITweenAccess<Color>
    {
        public bool CanRead => true;
        public Color Read() => g.Color;
        public void Write(Color v) => g.Color = v;
    }

    readonly struct AlphaAccess(Graphic g) : ITweenAccess<float>
    {
        public bool CanRead => true;
        public float Read() => g.Color.a;
        public void Write(float v) => g.Color = g.Color.WithAlpha(v);
    }

    readonly struct GroupAlphaAccess(CanvasGroup c) : ITweenAccess<float>
    {
        public bool CanRead => true;
        public float Read() => c.Alpha;
        public void Write(float v) => c.Alpha = v;
    }

    /// <summary>Anchored position to <paramref name="end"/>; with <paramref name="axes"/> only X and/or Y move.</summary>
    public static Tween TweenAnchorPos(this RectTransform rect, Vector2 end, float duration, AxisMask axes = AxisMask.All)
    {
        var t = Tween.MakeOn<Vector2, Vector2Math, AnchoredAccess>(rect, new AnchoredAccess(rect), end, duration);
        if (axes != AxisMask.All) t.SetAxes(axes);
        return t;
    }

    public static Tween TweenAnchorPosX(this RectTransform rect, float x, float duration) =>
        rect.TweenAnchorPos(new Vector2(x, 0f), duration, AxisMask.X);

    public static Tween TweenAnchorPosY(this RectTransform rect, float y, float duration) =>
        rect.TweenAnchorPos(new Vector2(0f, y), duration, AxisMask.Y);

    /// <summary>Fill amount (0..1) of a filled image.</summary>
    public static Tween TweenFillAmount(this Image image, float end, float duration) =>
        Tween.MakeOn<float, FloatMath, FillAccess>(image, new FillAccess(image), end, duration);

    /// <summary>Colour of an image, a text or any other graphic.</summary>
    public static Tween TweenColor(this Graphic graphic, Color end, float duration) =>
        Tween.MakeOn<Color, ColorMath, ColorAccess>(graphic, new ColorAccess(graphic), end, duration);

    /// <summary>Alpha of a graphic's colour; the other components stay as they are.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float end, float duration) =>
        Tween.MakeOn<float, FloatMath, AlphaAccess>(graphic, new AlphaAccess(graphic), end, duration);

    /// <summary>Alpha of a canvas group.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tween.MakeOn<float, FloatMath, GroupAlphaAccess>(group, new GroupAlphaAccess(group), end, duration);
}

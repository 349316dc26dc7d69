using System.Numerics;
using Sinkhole.Engine.UI;

namespace Sinkhole.Engine.Tweening;

/// <summary>Tween shortcuts on UI elements: anchored position, fill amount, alpha and colour. The element is the
/// tween's target.</summary>
public static class UiTweens
{
    static readonly Func<object, Vector2> s_getAnchored = static o => ((RectTransform)o).AnchoredPosition;
    static readonly Action<object, Vector2> s_setAnchored = static (o, v) => ((RectTransform)o).AnchoredPosition = v;
    static readonly Func<object, float> s_getFill = static o => ((Image)o).FillAmount;
    static readonly Action<object, float> s_setFill = static (o, v) => ((Image)o).FillAmount = v;
    static readonly Func<object, Color> s_getColor = static o => ((Graphic)o).Color;
    static readonly Action<object, Color> s_setColor = static (o, v) => ((Graphic)o).Color = v;
    static readonly Func<object, float> s_getAlpha = static o => ((Graphic)o).Color.a;
    static readonly Action<object, float> s_setAlpha = static (o, v) => { var g = (Graphic)o; g.Color = g.Color.WithAlpha(v); };
    static readonly Func<object, float> s_getGroupAlpha = static o => ((CanvasGroup)o).Alpha;
    static readonly Action<object, float> s_setGroupAlpha = static (o, v) => ((CanvasGroup)o).Alpha = v;

    /// <summary>Anchored position to <paramref name="end"/>; with <paramref name="axes"/> only X and/or Y move.</summary>
    public static Tween TweenAnchorPos(this RectTransform rect, Vector2 end, float duration, AxisMask axes = AxisMask.All)
    {
        var t = Tween.MakeOn<Vector2, Vector2Math>(rect, s_getAnchored, s_setAnchored, end, duration);
        if (axes != AxisMask.All) t.SetAxes(axes);
        return t;
    }

    public static Tween TweenAnchorPosX(this RectTransform rect, float x, float duration) =>
        rect.TweenAnchorPos(new Vector2(x, 0f), duration, AxisMask.X);

    public static Tween TweenAnchorPosY(this RectTransform rect, float y, float duration) =>
        rect.TweenAnchorPos(new Vector2(0f, y), duration, AxisMask.Y);

    /// <summary>Fill amount (0..1) of a filled image.</summary>
    public static Tween TweenFillAmount(this Image image, float end, float duration) =>
        Tween.MakeOn<float, FloatMath>(image, s_getFill, s_setFill, end, duration);

    /// <summary>Colour of an image, a text or any other graphic.</summary>
    public static Tween TweenColor(this Graphic graphic, Color end, float duration) =>
        Tween.MakeOn<Color, ColorMath>(graphic, s_getColor, s_setColor, end, duration);

    /// <summary>Alpha of a graphic's colour; the other components stay as they are.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float end, float duration) =>
        Tween.MakeOn<float, FloatMath>(graphic, s_getAlpha, s_setAlpha, end, duration);

    /// <summary>Alpha of a canvas group.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tween.MakeOn<float, FloatMath>(group, s_getGroupAlpha, s_setGroupAlpha, end, duration);
}

/*
 * Draws the loading screen and the curtain directly with raylib each frame, from values that other
 * objects hold. LoadingScreenView shows its bar and label values and the checker's popup, and also
 * tests mouse clicks against the popup's button. CurtainView draws two side panels from its
 * animator's cover value. Both skip drawing when headless, and the curtain's higher execution
 * order places it after the loading screen.
 */
using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using Color = Raylib_cs.Color;

namespace Sinkhole.Game.Shell;

/// <summary>A screen button that reports clicks; drawn by the view that owns it.</summary>
public sealed class ScreenButton : IClickable
{
    private Action? _onClick;
    public string Label = "";

    /// <summary>
    /// Listeners add up and run in the order they were added; with none, Click does nothing.
    /// </summary>
    public void AddClickListener(Action onClick) => _onClick += onClick;

    public void Click() => _onClick?.Invoke();
}

/// <summary>Draws the loading screen: background, filling bar, text and the offline popup.</summary>
[ExecutionOrder(100)]
public sealed class LoadingScreenView : Behaviour
{
    public readonly FillValue Bar = new();
    public readonly TextValue Label = new();
    public readonly ScreenButton CheckAgainButton = new() { Label = "Check again" };
    private NetworkConnectionChecker? _checker;

    /// <summary>
    /// Until a checker is bound, Update ignores clicks and no popup is drawn.
    /// </summary>
    public void Bind(LoadingScreenController loading, NetworkConnectionChecker checker) => _checker = checker;

    /// <summary>
    /// Used for both drawing and hit testing, so the clickable area follows the visible button as
    /// it scales. The origin is at the top left: at 1280 by 720 and scale 1 the button starts at
    /// (510, 390) and measures 260 by 56.
    /// </summary>
    private (float X, float Y, float W, float H) PopupButtonRect(float scale)
    {
        float w = 260 * scale, h = 56 * scale;
        return (Screen.Width / 2f - w / 2f, Screen.Height / 2f + 30 * scale, w, h);
    }

    protected override void Update()
    {
        // The open flag drops as soon as closing begins, so a shrinking popup takes no more
        // clicks.
        if (_checker == null || !_checker.IsPopupOpen || !Input.GetMouseButtonDown(0)) return;
        var m = Input.MousePosition;
        float y = Screen.Height - m.Y; // input has its origin at the bottom left
        var (bx, by, bw, bh) = PopupButtonRect(PopupScale);
        if (m.X >= bx && m.X <= bx + bw && y >= by && y <= by + bh) CheckAgainButton.Click();
    }

    /// <summary>
    /// Falls back to 0 without a popup object, which makes DrawPopup stop after the background.
    /// </summary>
    private float PopupScale => _checker?._noConnectionPopup?.Transform.LocalScale.X ?? 0f;

    protected override void OnGUI()
    {
        if (Application.IsHeadless) return;
        int w = Screen.Width, h = Screen.Height;
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(18, 24, 48, 255), new Color(6, 8, 16, 255));

        const string title = "SINKHOLE";
        // An eighth of the height, but at least 24: a 720 pixel screen gives 90.
        int titleSize = Math.Max(24, h / 8);
        int tw = Raylib.MeasureText(title, titleSize);
        Raylib.DrawText(title, (w - tw) / 2, h / 3 - titleSize / 2, titleSize, new Color(235, 240, 255, 255));

        float barW = w * 0.5f, barH = Math.Max(12f, h * 0.03f);
        float bx = (w - barW) / 2f, by = h * 0.68f;
        Raylib.DrawRectangleRounded(new Rectangle(bx, by, barW, barH), 0.5f, 8, new Color(40, 46, 70, 255));
        float fill = Math.Clamp(Bar.FillAmount, 0f, 1f);
        // An empty bar is skipped, so no rounded shape of zero width is drawn.
        if (fill > 0f)
            Raylib.DrawRectangleRounded(new Rectangle(bx, by, barW * fill, barH), 0.5f, 8, new Color(90, 200, 250, 255));

        int textSize = Math.Max(14, h / 30);
        int lw = Raylib.MeasureText(Label.Text, textSize);
        Raylib.DrawText(Label.Text, (w - lw) / 2, (int)(by + barH + textSize * 0.8f), textSize, new Color(200, 210, 230, 255));

        DrawPopup();
        Rlgl.DrawRenderBatchActive(); // so a frame capture before the buffer swap sees it
    }

    private void DrawPopup()
    {
        if (_checker == null) return;
        bool bg = _checker._bgParent?.ActiveSelf ?? false;
        float s = PopupScale;
        int w = Screen.Width, h = Screen.Height;
        // Follows the background object and not the scale, because the checker shows it only after
        // the popup has finished growing.
        if (bg) Raylib.DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 150));
        if (s <= 0.01f) return;
        float pw = 520 * s, ph = 260 * s;
        var panel = new Rectangle(w / 2f - pw / 2f, h / 2f - ph / 2f, pw, ph);
        Raylib.DrawRectangleRounded(panel, 0.12f, 8, new Color(245, 246, 250, 255));
        // Text shrinks with the panel, but its size never falls below 1.
        int size = Math.Max(1, (int)(30 * s));
        const string msg = "No internet connection";
        Raylib.DrawText(msg, (int)(w / 2f - Raylib.MeasureText(msg, size) / 2f), (int)(panel.Y + 40 * s), size, new Color(30, 34, 50, 255));
        var (bx, by, bw, bh) = PopupButtonRect(s);
        Raylib.DrawRectangleRounded(new Rectangle(bx, by, bw, bh), 0.4f, 8, new Color(60, 170, 90, 255));
        int bs = Math.Max(1, (int)(26 * s));
        var label = CheckAgainButton.Label;
        Raylib.DrawText(label, (int)(bx + bw / 2f - Raylib.MeasureText(label, bs) / 2f), (int)(by + bh / 2f - bs / 2f), bs, Color.White);
    }
}

/// <summary>Draws the curtain over everything else.</summary>
[ExecutionOrder(1000)]
public sealed class CurtainView : Behaviour
{
    public CurtainAnimator? Animator;

    protected override void OnGUI()
    {
        if (Application.IsHeadless || Animator == null) return;
        float cover = Animator.Cover;
        if (cover <= 0f) return;
        int w = Screen.Width, h = Screen.Height;
        // Two panels sliding in from the sides.
        int half = (int)MathF.Ceiling(w / 2f * cover);
        var c = new Color(14, 18, 36, 255);
        // The half width is rounded up, so the closed panels overlap on odd widths and leave no
        // gap: 1281 pixels give 641 each.
        Raylib.DrawRectangle(0, 0, half, h, c);
        Raylib.DrawRectangle(w - half, 0, half, h, c);
        if (Animator.State == CurtainAnimator.Clip.Idle)
        {
            // The pulse changes both size and opacity. At a height of 720 the radius goes from
            // about 10 to 14.4 and the alpha from 120 to 255 as the hint rises from 0 to 1.
            float r = Math.Max(6f, h * 0.02f) * (0.7f + 0.3f * Animator.Hint);
            Raylib.DrawCircleV(new Vector2(w / 2f, h / 2f), r, new Color(90, 200, 250, (int)(120 + 135 * Animator.Hint)));
        }
        Rlgl.DrawRenderBatchActive();
    }
}

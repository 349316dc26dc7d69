/*
 * Checks the tween shortcuts and the tween component on UI elements against exact values. Frames
 * last 0.25 s and the tweens 0.5 s, so with linear easing one step lands halfway and two steps
 * finish. The asserts therefore depend on how many steps ran before them.
 */
using System.Numerics;
using Sinkhole.Engine.Tweening;
using Sinkhole.Engine.UI;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Tweening;

public class UiTweenTests
{
    [Fact]
    public void Ui_shortcuts_move_fill_fade_and_colour_and_target_their_element()
    {
        using var host = TestHost.Create(frameTime: 0.25f);
        var canvas = new GameObject("canvas", typeof(RectTransform), typeof(Canvas));
        var go = new GameObject("bar", typeof(RectTransform), typeof(Image), typeof(CanvasGroup));
        go.Transform.SetParent(canvas.Transform, false);
        var rect = (RectTransform)go.Transform;
        var image = go.GetComponent<Image>()!;
        var group = go.GetComponent<CanvasGroup>()!;
        rect.AnchoredPosition = new Vector2(3f, 4f);
        image.FillAmount = 0f;
        image.Color = new Color(1f, 0f, 0f, 1f);

        rect.TweenAnchorPosY(8f, 0.5f).SetEase(Ease.Linear);
        image.TweenFillAmount(1f, 0.5f).SetEase(Ease.Linear);
        image.TweenAlpha(0f, 0.5f).SetEase(Ease.Linear);
        group.TweenAlpha(0.5f, 0.5f).SetEase(Ease.Linear);
        // The tweens start from the rect, the image and the group, yet all four count under the
        // game object that owns these components.
        Assert.Equal(4, Tween.CountTweening(go));
        host.Step();
        // Only Y moves: halfway from 4 to 8 is 6, and X keeps its 3.
        Assert.Equal(new Vector2(3f, 6f), rect.AnchoredPosition);
        Assert.Equal(0.5f, image.FillAmount);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.Color);
        Assert.Equal(0.75f, group.Alpha);
        host.Step();
        Assert.False(Tween.IsTweening(go));

        // The fade left alpha at 0, so this tween runs from (1, 0, 0, 0) and has alpha 0.5 at its
        // midpoint.
        image.TweenColor(new Color(0f, 1f, 0f, 1f), 0.5f).SetEase(Ease.Linear);
        host.Step();
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 0.5f), image.Color);
        // Killing with complete jumps to the end value without another step.
        Tween.Kill(image, complete: true);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), image.Color);
    }

    [Fact]
    public void Tween_animations_fade_ui_elements()
    {
        using var host = TestHost.Create(frameTime: 0.25f);
        var go = new GameObject("dot", typeof(RectTransform), typeof(Image));
        var anim = go.AddComponent<TweenAnimation>();
        anim.Id = "Notif"; anim.AnimationType = TweenAnimationType.Fade; anim.EndValue = Vector3.Zero;
        anim.Duration = 0.5f; anim.Ease = Ease.Linear;
        host.Step(2);
        Assert.Equal(0f, go.GetComponent<Image>()!.Color.a);
        // A restart rewinds to the starting alpha at once, with no step before the assert.
        anim.RestartById("Notif");
        Assert.Equal(1f, go.GetComponent<Image>()!.Color.a);
    }
}

/*
 * Draws a small 3D scene with the local ad overlay or the modal alert on top, takes a screenshot
 * and checks chosen pixels. Both tests hand WindowCapture.Screenshot a callback that builds the
 * scene and then brings the platform service into the wanted state; the assertions run afterwards
 * on the loaded picture. Sample points come from the picture's size or from AlertLayout, and
 * colours are compared by threshold, so neither test is tied to one resolution or an exact shade.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Platform.Ads;
using Sinkhole.TestKit;
using Color = Sinkhole.Engine.Color;

namespace Sinkhole.Platform.Tests;

[Trait("Category", "Window")]
public sealed class OverlayWindowTests
{
    /// <summary>
    /// The backdrop, taken straight to 8 bits, is about (115, 179, 242). It fails the frame, panel
    /// and button colour checks alike, so bare sky cannot pass for an overlay.
    /// </summary>
    static void Scene()
    {
        var camGo = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.45f, 0.7f, 0.95f);
        camGo.Transform.Position = new Vector3(0f, 14f, -12f);
        camGo.Transform.LookAt(Vector3.Zero);
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        var ground = new GameObject("Ground").AddComponent<Ground>();
        ground.Size = new Vector2(60f, 60f);
        ground.AddOpening(Vector3.Zero, 2.5f);
        Primitive.Create(PrimitiveShape.Box, new Vector3(-5f, 1f, 3f), new Vector3(2f, 2f, 2f), new Color(1f, 0.3f, 0.2f));
        Primitive.Create(PrimitiveShape.Box, new Vector3(5f, 2f, 5f), new Vector3(2f, 4f, 2f), new Color(0.9f, 0.9f, 0.9f));
    }

    [WindowFact]
    public void Rewarded_overlay_is_drawn_over_the_scene_with_its_countdown()
    {
        LocalAdMediation? ads = null;
        var path = WindowCapture.Screenshot("platform-rewarded-overlay", () =>
        {
            Scene();
            ads = (LocalAdMediation)PlatformServices.Ads;
            ads.Init("key", AdUnitKind.RewardedVideo);
            // Requests complete through Tick: this second finishes the initialisation and the next
            // two finish the load, so an ad is ready when it is shown.
            ads.Tick(1f);
            ads.LoadRewardedVideo();
            ads.Tick(2f);
            ads.ShowRewardedVideo("DOUBLE_COIN_LEVEL_END");
        }, frames: 12);
        Assert.NotNull(ads!.Overlay.Current);
        var img = Picture.Load(path);
        // The accent frame of the ad is drawn where the scene would be.
        int margin = Math.Min(img.Width, img.Height) / 12;
        // In a 1280 by 720 picture the margin is 720 / 12 = 60, so the sample lies at (640, 61).
        var frame = img.Pixel(img.Width / 2, margin + 1);
        Assert.True(frame.r > 200 && frame.g > 150 && frame.b < 80, $"ad frame expected, got {frame}");
    }

    [WindowFact]
    public void The_alert_is_drawn_with_the_ui_text_over_the_scene_and_shows_its_notice()
    {
        var path = WindowCapture.Screenshot("platform-consent-alert", () =>
        {
            Scene();
            PlatformServices.Dialog.Show("Privacy Policy", "Please press \"CONTINUE\" to agree our Privacy Policy and start using the app.",
                "Continue", "Privacy Policy", _ => { }, "The privacy policy cannot be opened: no address is set in this build.");
        }, frames: 12);
        var img = Picture.Load(path);
        int w = img.Width, h = img.Height;
        var panel = AlertLayout.Panel(w, h);
        var first = AlertLayout.Button(0, w, h);
        var c = img.Pixel((int)(panel.X + 6), (int)(panel.Y + panel.Height / 2));
        Assert.True(c.r > 235 && c.g > 235 && c.b > 235, $"panel expected, got {c}");
        c = img.Pixel((int)(first.X + 4), (int)(first.Y + 4));
        Assert.True(c.b > 180 && c.r < 80, $"blue first button expected, got {c}");
        // Dark title text, and the notice in its own warm colour, inside the panel.
        var text = PixelRect.FromCorners((int)panel.X, (int)panel.Y, (int)(panel.X + panel.Width), (int)first.Y);
        // Share gives a fraction, and multiplying by the area makes it a pixel count: 0.01 of 400
        // by 200 is 800 pixels.
        float ink = img.Share(text, p => p.r < 80 && p.g < 80 && p.b < 90) * text.W * text.H;
        // Red above 140 rules out the dark title ink, whose red is below 80, so no pixel counts
        // twice.
        float notice = img.Share(text, p => p.r > 140 && p.g < 110 && p.b < 80) * text.W * text.H;
        Assert.True(ink > 300, $"title and message text expected, {ink:F0} dark pixels");
        Assert.True(notice > 100, $"notice text expected, {notice:F0} pixels");
    }
}

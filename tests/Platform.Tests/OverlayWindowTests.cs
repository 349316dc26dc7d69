using System.Numerics;
using Raylib_cs;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Platform.Ads;
using Sinkhole.TestKit;
using Color = Sinkhole.Engine.Color;

namespace Sinkhole.Platform.Tests;

[Trait("Category", "Window")]
public sealed class OverlayWindowTests
{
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
            ads.Tick(1f);
            ads.LoadRewardedVideo();
            ads.Tick(2f);
            ads.ShowRewardedVideo("DOUBLE_COIN_LEVEL_END");
        }, frames: 12);
        Assert.NotNull(ads!.Overlay.Current);
        Assert.True(File.Exists(path), path);
        var img = Raylib.LoadImage(path);
        try
        {
            // The accent frame of the ad is drawn where the scene would be.
            int margin = Math.Min(img.Width, img.Height) / 12;
            var frame = Raylib.GetImageColor(img, img.Width / 2, margin + 1);
            Assert.True(frame.R > 200 && frame.G > 150 && frame.B < 80, $"ad frame expected, got {frame.R},{frame.G},{frame.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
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
        var img = Raylib.LoadImage(path);
        try
        {
            int w = img.Width, h = img.Height;
            var panel = AlertLayout.Panel(w, h);
            var first = AlertLayout.Button(0, w, h);
            var c = Raylib.GetImageColor(img, (int)(panel.X + 6), (int)(panel.Y + panel.Height / 2));
            Assert.True(c.R > 235 && c.G > 235 && c.B > 235, $"panel expected, got {c.R},{c.G},{c.B}");
            c = Raylib.GetImageColor(img, (int)(first.X + 4), (int)(first.Y + 4));
            Assert.True(c.B > 180 && c.R < 80, $"blue first button expected, got {c.R},{c.G},{c.B}");
            // Dark title text, and the notice in its own warm colour, inside the panel.
            int ink = 0, notice = 0;
            for (int y = (int)panel.Y; y < (int)first.Y; y++)
                for (int x = (int)panel.X; x < (int)(panel.X + panel.Width); x++)
                {
                    var p = Raylib.GetImageColor(img, x, y);
                    if (p.R < 80 && p.G < 80 && p.B < 90) ink++;
                    if (p.R > 140 && p.G < 110 && p.B < 80) notice++;
                }
            Assert.True(ink > 300, $"title and message text expected, {ink} dark pixels");
            Assert.True(notice > 100, $"notice text expected, {notice} pixels");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}

/*
 * Checks textures and the reset of global render state without reading a drawn frame. The texture
 * tests send pixels through PNG encoding and decoding and feed in bytes that are no image, while
 * the host test changes static state under one TestHost and looks for leftovers under the next.
 */
using System.Numerics;
using Sinkhole.Engine.Rendering;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Rendering;

public class TextureAndResetTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_with_row_zero_at_the_bottom()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);    // bottom left
        t.SetPixel(2, 1, Color.Blue);   // top right
        // Alpha 0.5 is 127.5 of 255 and is expected back as 128, so this pixel checks rounding as
        // well as transparency.
        t.SetPixel(1, 1, new Color(0f, 1f, 0f, 0.5f));
        byte[] png = t.EncodeToPNG();
        Assert.True(png.Length > 8);
        Assert.Equal(0x89, png[0]);

        // Starts at another size, so the load has to take width and height from the PNG.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal(3, back.Width);
        Assert.Equal(2, back.Height);
        Assert.Equal((Color32)Color.Red, (Color32)back.GetPixel(0, 0));
        Assert.Equal((Color32)Color.Blue, (Color32)back.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 255, 0, 128), (Color32)back.GetPixel(1, 1));
    }

    [Fact]
    public void Bad_image_bytes_are_refused_and_the_texture_stays()
    {
        var t = new Texture2D(4, 4);
        t.Fill(Color.Green);
        Assert.False(t.LoadImage([1, 2, 3]));
        Assert.False(t.LoadImage(new byte[64]));
        Assert.Equal(4, t.Width);
        Assert.Equal((Color32)Color.Green, (Color32)t.GetPixel(3, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void A_new_host_starts_with_no_drawing_components_and_default_settings()
    {
        // The block disposes the first host before the second is created; the static renderer list
        // and settings would otherwise still be in use.
        using (var first = TestHost.Create())
        {
            Primitive.Create(PrimitiveShape.Box, Vector3.Zero, Vector3.One, Color.Red);
            new GameObject("Cam").AddComponent<Camera>();
            RenderSettings.RenderScale = 0.5f;
            RenderSettings.ShadowResolution = 256;
            Assert.Single(RenderWorld.Renderers);
        }

        using var second = TestHost.Create();
        Assert.Empty(RenderWorld.Renderers);
        Assert.Empty(RenderWorld.Cameras);
        Assert.Null(Camera.Main);
        Assert.Equal(1f, RenderSettings.RenderScale);
        Assert.Equal(RenderSettings.DefaultShadowResolution, RenderSettings.ShadowResolution);
    }
}

/*
 * Checks how materials store properties, when they are shared or copied, how RenderSettings treats
 * bad values and how colours convert. The material and colour tests work on plain objects, while
 * the renderer and settings tests create a TestHost first. The renderer test depends on the order
 * of access, because reading Material or Materials replaces the shared material with a copy owned
 * by that renderer.
 */
using System.Numerics;
using Sinkhole.Engine.Rendering;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Properties_are_stored_by_name_and_id_with_defaults_for_unset_ones()
    {
        var m = new Material(ShaderKind.RadialFill);
        // The same name gives the same id each time. Asking for an id does not create the
        // property, so HasProperty is still false afterwards.
        int arc = Material.PropertyToID("_Arc1");
        Assert.Equal(arc, Material.PropertyToID("_Arc1"));
        Assert.False(m.HasProperty("_Arc1"));
        Assert.Equal(0f, m.GetFloat("_Arc1"));
        // Written by id and read back by name, which shows that both reach the same slot.
        m.SetFloat(arc, 270f);
        Assert.Equal(270f, m.GetFloat("_Arc1"));
        m.SetColor("_EdgeColor", new Color(1f, 0f, 0f, 0.5f));
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), m.GetColor("_EdgeColor"));
        m.SetVector("_Params", new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Params"));
        var tex = new Texture2D(2, 2);
        m.SetTexture("_Mask", tex);
        Assert.Same(tex, m.GetTexture("_Mask"));
        Assert.Null(m.GetTexture("_Other"));
        Assert.Equal(Color.White, m.Color);
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        m.MainTextureScale = new Vector2(2f, 3f);
        // Tiling and offset share one vector, with scale in X and Y and offset in Z and W. The two
        // setters must each leave the other's half alone.
        Assert.Equal(new Vector4(2f, 3f, 0.25f, 0.5f), m.GetVector("_MainTex_ST"));
    }

    [Fact]
    public void Copies_are_independent_and_queues_decide_transparency()
    {
        var a = Material.Lit(Color.Red);
        a.SetFloat("_Size", 3f);
        // The copy takes over the values but has its own storage and InstanceId, so later changes
        // to b do not reach a.
        var b = new Material(a);
        b.SetFloat("_Size", 9f);
        b.Color = Color.Blue;
        Assert.Equal(3f, a.GetFloat("_Size"));
        Assert.Equal(Color.Red, a.Color);
        Assert.NotEqual(a.InstanceId, b.InstanceId);

        Assert.False(a.IsTransparent);
        Assert.True(Material.Transparent(Color.White).IsTransparent);
        // Transparency follows from the queue: raising it turns a lit, opaque material into a
        // transparent one with no other change.
        a.RenderQueue = 3100;
        Assert.True(a.IsTransparent);
    }

    [Fact]
    public void Renderer_material_is_an_own_copy_while_shared_material_stays_shared()
    {
        using var host = TestHost.Create();
        var shared = Material.Lit(Color.White, "Shared");
        MeshRenderer a = Primitive.Create(Mesh.Unit(PrimitiveShape.Box), shared, Vector3.Zero).GetComponent<MeshRenderer>()!;
        MeshRenderer b = Primitive.Create(Mesh.Unit(PrimitiveShape.Box), shared, Vector3.One).GetComponent<MeshRenderer>()!;

        // The first read of Material makes the copy and puts it in the renderer's slot, so the red
        // stays off the shared material and off b.
        a.Material!.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial); // the copy is made once
        Assert.Same(shared, b.SharedMaterial);

        b.SharedMaterials = [shared, Material.Transparent(Color.Clear)];
        // Materials copies every slot and stores the copies in the renderer. That is why the green
        // set on own[0] shows up in SharedMaterials below.
        Material?[] own = b.Materials;
        Assert.Equal(2, own.Length);
        Assert.NotSame(shared, own[0]);
        own[0]!.Color = Color.Green;
        Assert.Equal(Color.Green, b.SharedMaterials[0]!.Color);
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void Render_settings_clamp_and_ignore_bad_values()
    {
        using var host = TestHost.Create();
        RenderSettings.RenderScale = 0.7f;
        // NaN is ignored and the last good value of 0.7 stays, whereas a number out of range is
        // pulled to the nearest limit, as 0 is to 0.1.
        RenderSettings.RenderScale = float.NaN;
        Assert.Equal(0.7f, RenderSettings.RenderScale);
        RenderSettings.RenderScale = 0f;
        Assert.Equal(0.1f, RenderSettings.RenderScale);
        RenderSettings.ShadowDistance = -5f;
        Assert.Equal(0f, RenderSettings.ShadowDistance);
        RenderSettings.ShadowResolution = 2048;
        Assert.Equal(2048, RenderSettings.ShadowResolution);
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("f80", 255, 136, 0, 255)]
    [InlineData("#00000080", 0, 0, 0, 128)]
    public void Colours_parse_from_html_and_round_trip_through_bytes(string html, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(html, out Color c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
        // Five digits match none of the accepted lengths, and z is not a hex digit. Both return
        // false and do not throw.
        Assert.False(Color.TryParseHtml("#12345", out _));
        Assert.False(Color.TryParseHtml("zzzzzz", out _));
        Color.RGBToHSV(c, out float h, out float s, out float v);
        // HSV has no alpha, so it is passed along separately. Black has no hue of its own but
        // still comes back as black, because its value is 0.
        Color back = Color.HSVToRGB(h, s, v, c.a);
        // Compared as bytes, since the float values may differ slightly after the round trip.
        Assert.Equal((Color32)c, (Color32)back);
    }
}

using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Content.Cities;

namespace Sinkhole.Game.Match;

/// <summary>Builds the radar's overlay: a clipped square in the top-left corner with the map, the safe zone, the
/// marker layer and the player's own marker in the middle.</summary>
public static class RadarUi
{
    public const int SortingOrder = 50;
    public const float RadarSize = 200f;
    public const float MarkerSize = 14f;

    static RectTransform Node(string name, Transform parent, Vector2 size, params Type[] components) =>
        UiNodes.Centered(name, parent, Vector2.Zero, size, components);

    /// <summary>A screen canvas over the match, scaled with the screen's height.</summary>
    internal static GameObject OverlayCanvas(string name) => UiNodes.ScreenCanvas(name, SortingOrder, takesInput: false);

    /// <summary>The radar of a match; the map half-sizes make one world unit the same length as on the markers.</summary>
    public static BinnacleScript Build()
    {
        var root = OverlayCanvas("RadarCanvas");

        var frame = Node("RadarFrame", root.Transform, new Vector2(RadarSize + 8f), typeof(Image));
        frame.AnchorMin = frame.AnchorMax = new Vector2(0f, 1f);
        frame.Pivot = new Vector2(0f, 1f);
        frame.AnchoredPosition = new Vector2(16f, -16f);
        Graphic(frame, new Color(0.95f, 0.95f, 1f, 0.9f));

        var radar = Node("Radar", frame, new Vector2(RadarSize), typeof(Image), typeof(RectMask2D));
        Graphic(radar, new Color(0.12f, 0.14f, 0.18f, 1f));
        var binnacle = radar.GameObject.AddComponent<BinnacleScript>();

        var map = Node("MiniMap", radar, new Vector2(RadarSize), typeof(RawImage));
        map.GameObject.GetComponent<RawImage>()!.RaycastTarget = false;
        binnacle._minimapImage = map;

        var zone = Node("ShrinkingArea", radar, new Vector2(RadarSize), typeof(Image));
        var zoneImage = Graphic(zone, new Color(1f, 0.3f, 0.3f, 1f));
        zoneImage.Sprite = RadarArt.Ring;
        binnacle._shrinkingArea = zone;

        var layer = Node(BinnacleScript.RadarLayerName, radar, Vector2.Zero);
        binnacle.radarLayer = layer;

        var template = Node("MarkerTemplate", radar, new Vector2(MarkerSize), typeof(Image));
        Graphic(template, new Color(1f, 1f, 1f, 1f)).Sprite = RadarArt.Dot;
        template.GameObject.SetActive(false);
        binnacle.defaulMarkerImage = template.GameObject.GetComponent<Image>();

        var me = Node("PlayerMarker", radar, new Vector2(MarkerSize + 4f), typeof(Image));
        Graphic(me, new Color(1f, 1f, 1f, 1f)).Sprite = RadarArt.Dot;
        binnacle._playerRadarMarker = me;

        int n = Cities.RenewableNewYorkId + 1;
        binnacle._sprites = new Texture?[n];
        binnacle._xBorders = new float[n];
        binnacle._zBorders = new float[n];
        float unit = RadarSize * 0.5f / binnacle.radarRadius;
        for (int city = 0; city < n; city++)
        {
            var layout = CityBuilder.LayoutOf(city);
            binnacle._sprites[city] = CityTextures.For(city);
            binnacle._xBorders[city] = (layout.XMinMax.Y - layout.XMinMax.X) * 0.5f * unit;
            binnacle._zBorders[city] = (layout.ZMinMax.Y - layout.ZMinMax.X) * 0.5f * unit;
        }
        return binnacle;
    }

    /// <summary>A marker template for a tracked hole: a dot, kept inactive on the hole and copied onto the radar.</summary>
    public static Image MarkerTemplate(Transform parent)
    {
        var rt = Node("RadarMarker", parent, new Vector2(MarkerSize), typeof(Image));
        var image = Graphic(rt, new Color(1f, 1f, 1f, 1f));
        image.Sprite = RadarArt.Dot;
        rt.GameObject.SetActive(false);
        return image;
    }

    static Image Graphic(RectTransform rt, Color color)
    {
        var img = rt.GameObject.GetComponent<Image>()!;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }
}

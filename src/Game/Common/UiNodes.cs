using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Common;

/// <summary>Builders shared by the game's screens made in code.</summary>
internal static class UiNodes
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>
    /// A screen canvas drawn at <paramref name="order"/>, scaled by the smaller of the width and height ratios to the
    /// reference size, so the whole reference area fits at any window shape; with
    /// <paramref name="takesInput"/> its buttons receive pointer events.
    /// </summary>
    public static GameObject ScreenCanvas(string name, int order, bool takesInput)
    {
        var go = takesInput
            ? new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster))
            : new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        go.GetComponent<Canvas>()!.SortingOrder = order;
        var scaler = go.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        return go;
    }

    /// <summary>A child of <paramref name="parent"/> with a rectangle and <paramref name="components"/>.</summary>
    public static RectTransform Node(string name, Transform parent, params Type[] components)
    {
        var all = new Type[components.Length + 1];
        all[0] = typeof(RectTransform);
        components.CopyTo(all, 1);
        var rt = (RectTransform)new GameObject(name, all).Transform;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A node anchored at its parent's centre, at <paramref name="pos"/> with <paramref name="size"/>.</summary>
    public static RectTransform Centered(string name, Transform parent, Vector2 pos, Vector2 size, params Type[] components)
    {
        var rt = Node(name, parent, components);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }
}

/*
 * Supplies the palette, two generated sprites and the node builders from which the menu screens
 * are put together. At and Stretch place a RectTransform, Box gives it an image, and Label and
 * Button build on those, so a change to Box reaches the larger builders too. The two sprites are
 * white, drawn in code on first use and then shared through static fields, which lets one texture
 * take any palette colour. HorizontalRoad and ClaimTags return the parts that their callers fill
 * in or switch on.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Typography;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using static Sinkhole.Game.Common.UiNodes;

namespace Sinkhole.Game.Menu;

/// <summary>The menu's one look: colours, rounded panels and the builders every screen uses.</summary>
public static class MenuStyle
{
    /// <summary>
    /// Doubles as the text colour on bright fills such as Accent and Gold, where TextLight would be
    /// hard to read, and as a dark fill behind progress bars.
    /// </summary>
    public static readonly Color Ink = new(0.1f, 0.12f, 0.2f, 1f);
    public static readonly Color TextLight = new(0.96f, 0.97f, 1f, 1f);
    public static readonly Color Muted = new(0.72f, 0.76f, 0.88f, 1f);
    /// <summary>
    /// Alpha stays under 1 here and in Panel, so what lies behind these surfaces shows faintly
    /// through them.
    /// </summary>
    public static readonly Color Bar = new(0.08f, 0.1f, 0.2f, 0.92f);
    public static readonly Color Panel = new(0.12f, 0.15f, 0.28f, 0.94f);
    public static readonly Color Card = new(0.2f, 0.24f, 0.4f, 1f);
    public static readonly Color Chosen = new(0.22f, 0.45f, 0.78f, 1f);
    public static readonly Color Accent = new(0.35f, 0.78f, 0.98f, 1f);
    public static readonly Color Go = new(0.27f, 0.76f, 0.38f, 1f);
    public static readonly Color Gold = new(1f, 0.8f, 0.25f, 1f);
    public static readonly Color Trophy = new(1f, 0.55f, 0.22f, 1f);
    public static readonly Color Gem = new(0.75f, 0.45f, 1f, 1f);
    public static readonly Color Alert = new(0.95f, 0.3f, 0.3f, 1f);
    public static readonly Color Locked = new(0.3f, 0.32f, 0.4f, 1f);

    static Sprite? s_rounded, s_circle;

    /// <summary>A white rounded rectangle, nine-sliced so corners keep their size.</summary>
    public static Sprite Rounded => s_rounded ??= MakeRounded(48, 14);

    /// <summary>A white disc.</summary>
    public static Sprite Circle => s_circle ??= MakeRounded(32, 16, "MenuCircle");

    /// <summary>
    /// Draws white pixels whose alpha alone carries the shape. The radius must not exceed n / 2, or
    /// Math.Clamp throws because its lower bound passes the upper one. With n = 32 and radius = 16
    /// both bounds are 16, so the shape becomes a disc.
    /// </summary>
    static Sprite MakeRounded(int n, int radius, string name = "MenuRounded")
    {
        var t = new Texture2D(n, n) { Name = name, FilterMode = FilterMode.Bilinear };
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // (cx, cy) is the nearest point of the inner rectangle that excludes the corner
                // radius. For 48 and 14, pixel (0, 0) gets (14, 14), a distance of about 19.1 and
                // alpha 0; pixel (0, 24) is 13.5 away and gets alpha 1.
                float cx = Math.Clamp(x + 0.5f, radius, n - radius), cy = Math.Clamp(y + 0.5f, radius, n - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                px[y * n + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        t.SetPixels32(px);
        t.Apply();
        // The name picks the border: the disc has none, while other shapes keep radius pixels
        // fixed on each side, leaving a 20 pixel middle to stretch in the 48 pixel sprite.
        var border = name == "MenuCircle" ? Vector4.Zero : new Vector4(radius);
        return new Sprite(t, new Rect(0, 0, n, n), border, 100f, name);
    }

    /// <summary>
    /// With anchors on opposite corners, SizeDelta is the difference from the parent's size, so
    /// zero means an exact fit. Returns its argument so that calls can be nested.
    /// </summary>
    public static RectTransform Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A node anchored at <paramref name="anchor"/> of its parent (0..1 on each axis).</summary>
    public static RectTransform At(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, params Type[] components)
    {
        var rt = Node(name, parent, components);
        rt.AnchorMin = rt.AnchorMax = anchor;
        // Pivot equals anchor, so pos runs from a parent's corner to the same corner of the node:
        // anchor (1, 0) with pos (-40, 118) leaves 40 units on the right and 118 below.
        rt.Pivot = anchor;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Reuses an Image already on the node, so it works on nodes made with or without one. Raycasts
    /// are off unless asked for, which keeps decoration from taking taps. With rounded false the
    /// sprite and type stay untouched, and callers may then set Circle.
    /// </summary>
    public static Image Box(RectTransform rt, Color color, bool rounded = true, bool raycast = false)
    {
        var img = rt.GameObject.GetComponent<Image>() ?? rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = raycast;
        if (rounded)
        {
            img.Sprite = Rounded;
            img.Type = Image.ImageType.Sliced;
        }
        return img;
    }

    public static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string text, int fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = Centered(name, parent, pos, size, typeof(Text)).GameObject.GetComponent<Text>()!;
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        t.RaycastTarget = false;
        t.ResizeTextForBestFit = true;
        // Long text shrinks to half the font size but not under 10: 30 may drop to 15, while 16
        // stops at 10 instead of 8.
        t.ResizeTextMinSize = Math.Max(10, fontSize / 2);
        t.ResizeTextMaxSize = fontSize;
        if (bold) t.FontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>A rounded button with a centred label.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, Color color,
        int fontSize = 30, Color? textColor = null)
    {
        var rt = At(name, parent, anchor, pos, size, typeof(Image), typeof(Button));
        var b = rt.GameObject.GetComponent<Button>()!;
        b.TargetGraphic = Box(rt, color, raycast: true);
        Label("Label", rt, Vector2.Zero, size - new Vector2(16, 8), text, fontSize, textColor ?? TextLight, bold: true);
        return b;
    }

    /// <summary>A horizontal road in <paramref name="parent"/>: a clipped scroll view whose content lays its items out in a row.</summary>
    public static (ScrollRect Scroll, RectTransform Content) HorizontalRoad(RectTransform parent, Vector2 pos, Vector2 size, int padding)
    {
        var view = At("ScrollView", parent, new Vector2(0.5f), pos, size, typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        Box(view, new Color(0f, 0f, 0f, 0.01f), rounded: false, raycast: true);
        // Anchor and pivot sit at the left middle, so the content grows rightwards as the fitter
        // widens it to its items. Its width can therefore start at 0.
        var content = At("Content", view, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0, size.Y - 24), typeof(HorizontalLayoutGroup), typeof(ContentSizeFitter));
        var h = content.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        h.Padding = new RectOffset(padding, padding, 0, 0);
        h.ChildControlWidth = true;
        h.ChildForceExpandWidth = false;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        content.GameObject.GetComponent<ContentSizeFitter>()!.HorizontalFit = FitMode.PreferredSize;
        var scroll = view.GameObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Vertical = false;
        scroll.MovementType = ScrollRect.MovementKind.Clamped;
        return (scroll, content);
    }

    /// <summary>The four claim-state tags of a reward card, each shown only in its state.</summary>
    public static List<ClaimVisualStatusParent> ClaimTags(RectTransform card, Vector2 pos, Vector2 size, int fontSize)
    {
        var list = new List<ClaimVisualStatusParent>();
        foreach (var (status, text, color, ink) in new[]
        {
            (ClaimableStatus.Locked, "LOCKED", Locked, TextLight), (ClaimableStatus.Claimable, "CLAIM!", Go, TextLight),
            (ClaimableStatus.Claimed, "CLAIMED", Bar, Muted), (ClaimableStatus.Unlocked, "WAITING", Card, Muted),
        })
        {
            var tag = Centered(status + "Tag", card, pos, size, typeof(Image));
            Box(tag, color);
            Label("Text", tag, Vector2.Zero, size - new Vector2(8, 4), text, fontSize, ink, bold: true);
            // Tags share one position, so all start hidden and the holder of the list has to
            // activate those that match the card's status.
            tag.GameObject.SetActive(false);
            list.Add(new ClaimVisualStatusParent { ClaimableStatus = status, ObjectParents = [tag.GameObject] });
        }
        return list;
    }
}

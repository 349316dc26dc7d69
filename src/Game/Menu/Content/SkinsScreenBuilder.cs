/*
 * Builds the skins tab's object trees in code and hands them over by filling the fields and lists
 * of the components it adds. There are two entry points that don't call each other: FillTemplates
 * registers recipes for an item card and a scrolling group tab, while Build lays out the screen
 * that has a place for such tabs. What ties them together is ID 0, used both for the tab template
 * and for the tab button. Only structure, colours and fixed captions are set here; names, prices
 * and the shown status are left as blanks or initial values.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using static Sinkhole.Game.Common.UiNodes;
using static Sinkhole.Game.Menu.MenuStyle;

namespace Sinkhole.Game.Menu;

/// <summary>Builds the skins tab: the list panel on the left, the name plate and the claim button on the right.</summary>
public static class SkinsScreenBuilder
{
    /// <summary>
    /// One palette feeds both the card strips and the name plate, so a change here shows in both.
    /// Build reads the Common entry by index, which throws if that key is removed.
    /// </summary>
    public static readonly Dictionary<Rarity, Color> RarityColors = new()
    {
        [Rarity.Common] = new Color(0.62f, 0.66f, 0.76f, 1f),
        [Rarity.Rare] = new Color(0.3f, 0.62f, 1f, 1f),
        [Rarity.Epic] = new Color(0.72f, 0.4f, 1f, 1f),
        [Rarity.Legendary] = new Color(1f, 0.72f, 0.2f, 1f),
    };

    /// <summary>Puts the item and tab templates and the skin icons into the catalogue where it has none.</summary>
    public static void FillTemplates(CatalogueAssets c)
    {
        // The lookups before each Add make a repeated call harmless: a template already registered
        // for the same SkinType or ID stays, and no duplicate is added.
        var you = c.YouTabDataSO;
        if (!you.SkinBehaviourTemplates.Exists(t => t.SkinType == SkinType.SkinType1))
            you.SkinBehaviourTemplates.Add(new SkinButtonTemplateData { SkinType = SkinType.SkinType1, SkinBehaviourTemplate = new Template("SkinButton", SkinCard) });
        // The ID must equal that of the TabInfo added in Build. The lambda fixes the skin type
        // because the template callback receives only the object to fill.
        if (!you.SkinTabTemplateDatas.Exists(t => t.ID == 0))
            you.SkinTabTemplateDatas.Add(new SkinTabTemplateData { ID = 0, SkinsTabTemplate = new Template("HolesTab", go => GroupTab(go, SkinType.SkinType1)) });
        // An icon that is already set is kept, and SkinIcon runs only for items whose icon is
        // null, so no texture is drawn needlessly.
        foreach (var s in you.SkinDataList) s.PurchasableItemData.Icon ??= SkinIcon(s.PurchasableItemData.ID);
    }

    /// <summary>
    /// Indexed by angular sector modulo 6. With 16 sectors the colours go round twice and then give
    /// the first four again, so sector 15 is green and its neighbour, sector 0, is red.
    /// </summary>
    static readonly Color32[] Rainbow =
    [
        new(230, 50, 50, 255), new(245, 140, 30, 255), new(245, 220, 40, 255), new(70, 200, 80, 255), new(50, 140, 230, 255), new(150, 70, 210, 255),
    ];

    /// <summary>A small picture of the hole look: the dark opening inside its rim.</summary>
    static Texture2D SkinIcon(int id)
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "SkinIcon" + id };
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Samples the pixel centre and maps it to the range -1 to 1: x = 0 gives -0.984
                // and x = 63 gives 0.984, so the picture is symmetric.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Turns the angle into one of 16 equal sectors. Angle 0 gives sector 8; an angle
                // of exactly pi would give 16, which the modulo folds back to 0 to keep the result
                // in 0 to 15.
                int k = (int)((MathF.Atan2(dy, dx) / MathF.PI + 1f) * 8f) % 16;
                // IDs 0 to 2 have their own rims and any other ID gets the pink stripes.
                // Two-colour stripes need an even sector count, or two equal stripes would meet at
                // the seam.
                Color32 rim = id switch
                {
                    0 => new Color32(153, 228, 255, 255),
                    1 => Rainbow[k % Rainbow.Length],
                    2 => k % 2 == 0 ? new Color32(20, 20, 20, 255) : new Color32(245, 245, 245, 255),
                    _ => k % 2 == 0 ? new Color32(255, 120, 180, 255) : new Color32(255, 200, 225, 255),
                };
                // In a 64 pixel picture the opening reaches about 21.8 pixels from the centre and
                // the rim about 30.7. Beyond that, corners included, pixels stay transparent.
                px[y * n + x] = r > 0.96f ? default : r > 0.68f ? rim : new Color32(14, 14, 22, 255);
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    // ---- item card ----

    static void SkinCard(GameObject go)
    {
        var rt = (RectTransform)go.AddComponent<RectTransform>().Transform;
        rt.SizeDelta = new Vector2(140, 140);
        var button = go.AddComponent<UI_SkinButton>();

        // Created before the card so that it lies behind it; the extra 10 units leave a frame 5
        // units wide visible on each side.
        var highlight = Stretch(Node("Highlight", rt, typeof(Image)));
        highlight.SizeDelta = new Vector2(10, 10);
        Box(highlight, Accent);
        button.HighlightParent = highlight.GameObject;

        var card = Stretch(Node("Card", rt, typeof(Image), typeof(Button)));
        var back = Box(card, Card, raycast: true);
        var b = card.GameObject.GetComponent<Button>()!;
        b.TargetGraphic = back;
        button.InteractionButton = b;

        var strip = At("Rarity", card, new Vector2(0.5f, 1f), new Vector2(0, -7), new Vector2(116, 7), typeof(Image));
        // The strip starts in a neutral colour. The button receives the graphic and the whole
        // palette, since the item's rarity isn't known while the template is built.
        button._rarityEffects.Add(Box(strip, TextLight, rounded: false));
        foreach (var (rarity, color) in RarityColors) button._rarityDataList.Add(new RarityGlowEffect { Rarity = rarity, Color = color });

        var icon = Centered("Icon", card, new Vector2(0, 14), new Vector2(76, 76), typeof(RawImage));
        button.Icon = icon.GameObject.GetComponent<RawImage>();
        // The icon ignores the pointer so that clicks on it reach the card's own background, which
        // is the button's target.
        button.Icon!.RaycastTarget = false;

        var locked = Node("Locked", card);
        Stretch(locked);
        var price = Centered("Price", locked, new Vector2(0, -46), new Vector2(124, 30), typeof(Image));
        Box(price, Bar);
        button.PriceText = Label("Amount", price, Vector2.Zero, new Vector2(116, 26), "0", 20, TextLight, bold: true);
        button.IsHavingPriceText = true;

        var bought = Node("Bought", card);
        Stretch(bought);
        var boughtName = Label("Name", bought, new Vector2(0, -46), new Vector2(128, 28), "", 21, TextLight, bold: true);

        var equipped = Node("Equipped", card);
        Stretch(equipped);
        var equippedName = Label("Name", equipped, new Vector2(0, -40), new Vector2(128, 24), "", 19, TextLight, bold: true);
        Label("Tag", equipped, new Vector2(0, -58), new Vector2(128, 18), "EQUIPPED", 14, Accent, bold: true);

        // Maps each status to the one overlay that belongs to it. The overlays cover the same area
        // and none is hidden here. Locked lists no text fields because its text is handed over
        // separately as PriceText.
        button.VisualStatusParents =
        [
            new() { Status = PurchasableStatus.Locked, ObjectParents = [locked.GameObject] },
            new() { Status = PurchasableStatus.Bought, ObjectParents = [bought.GameObject], TextFields = [boughtName] },
            new() { Status = PurchasableStatus.BoughtAndEquipped, ObjectParents = [equipped.GameObject], TextFields = [equippedName] },
        ];
    }

    // ---- group tab: filters and the two areas in a scroll view ----

    static readonly (string Name, bool Filter, Rarity Rarity)[] Filters =
    [
        ("ALL", false, Rarity.Common), ("COMMON", true, Rarity.Common), ("RARE", true, Rarity.Rare), ("EPIC", true, Rarity.Epic), ("LEGEND", true, Rarity.Legendary),
    ];

    static void GroupTab(GameObject go, SkinType type)
    {
        var rt = Stretch((RectTransform)go.AddComponent<RectTransform>().Transform);
        var tab = go.AddComponent<UI_SkinsScreenTab>();
        tab.SkinType = type;

        // Buttons step by 128 and are 118 wide, leaving gaps of 10; the fifth starts at 536 and
        // ends at 654, inside the 700 wide panel. ALL also carries Rarity.Common, so only the
        // IsTabSpecificGroup flag tells it from COMMON.
        for (int i = 0; i < Filters.Length; i++)
        {
            var (name, filter, rarity) = Filters[i];
            var b = ToggleButton(rt, "Filter" + name, new Vector2(24 + i * 128, -70), new Vector2(118, 40), name, 18);
            tab._innerTabs.Add(new InnerTab { ID = i, TabButton = b, IsTabSpecificGroup = filter, Rarity = rarity });
        }

        // Starts at 118, just below the filter row that ends at 110, and ends at 506 of the
        // panel's 520.
        var view = At("ScrollView", rt, new Vector2(0f, 1f), new Vector2(16, -118), new Vector2(668, 388), typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        Box(view, new Color(0f, 0f, 0f, 0.12f), raycast: true);
        // The height starts at 0 because the size fitter sets it from the layout group's preferred
        // height, so the scroll range follows the number of cards.
        var content = At("Content", view, new Vector2(0f, 1f), Vector2.Zero, new Vector2(668, 0), typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        var vertical = content.GameObject.GetComponent<VerticalLayoutGroup>()!;
        vertical.Padding = new RectOffset(12, 12, 4, 4);
        vertical.Spacing = 4;
        vertical.ChildControlHeight = true;
        vertical.ChildControlWidth = true;
        vertical.ChildForceExpandHeight = false;
        content.GameObject.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        var scroll = view.GameObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Horizontal = false;
        tab._scrollRect = scroll;

        (tab._boughtAreaParent, tab._boughtContentParent) = Area(content, "Owned", "YOUR SKINS");
        // The layout stacks children in creation order, so this must stay between the two areas.
        // It serves as the heading of the sale area, which is why that area gets a null title.
        tab._seperatorBarVisualParent = Header(content, "Separator", "ON SALE").GameObject;
        (tab._onSaleAreaParent, tab._onSaleContentParent) = Area(content, "OnSale", null);
        tab.ContentRoot = go;
    }

    /// <summary>
    /// The parents control child heights, so the row states its own through the LayoutElement. The
    /// label's left edge is 320 left of centre, 2 units inside a row 644 wide.
    /// </summary>
    static RectTransform Header(RectTransform parent, string name, string text)
    {
        var h = Node(name, parent, typeof(LayoutElement));
        h.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 26;
        Label("Text", h, new Vector2(-200, 0), new Vector2(240, 26), text, 19, Muted, TextAnchor.MiddleLeft, bold: true);
        return h;
    }

    /// <summary>
    /// Stacks an optional heading over a four column grid, which needs 4 * 140 + 3 * 14 + 12 = 614
    /// units of width. Five cards make two rows, 300 high with spacing and padding. The caller gets
    /// the whole area and the grid that holds the cards.
    /// </summary>
    static (GameObject Area, RectTransform Grid) Area(RectTransform parent, string name, string? title)
    {
        var area = Node(name + "Area", parent, typeof(VerticalLayoutGroup));
        var v = area.GameObject.GetComponent<VerticalLayoutGroup>()!;
        v.ChildControlHeight = true;
        v.ChildControlWidth = true;
        v.ChildForceExpandHeight = false;
        v.Spacing = 4;
        if (title != null) Header(area, "Header", title);
        var grid = Node("Grid", area, typeof(GridLayoutGroup));
        var g = grid.GameObject.GetComponent<GridLayoutGroup>()!;
        g.CellSize = new Vector2(140, 140);
        g.Spacing = new Vector2(14, 12);
        g.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        g.ConstraintCount = 4;
        g.Padding = new RectOffset(6, 6, 4, 4);
        return (area.GameObject, grid);
    }

    /// <summary>A selectable button: light when selected, dark otherwise.</summary>
    static GenericInteractableButton ToggleButton(RectTransform parent, string name, Vector2 pos, Vector2 size, string text, int fontSize)
    {
        var rt = At(name, parent, new Vector2(0f, 1f), pos, size, typeof(Image), typeof(Button));
        var b = rt.GameObject.GetComponent<Button>()!;
        // This graphic is fully transparent and only catches the pointer; what the player sees
        // comes from the two child looks below.
        b.TargetGraphic = Box(rt, new Color(1f, 1f, 1f, 0f), raycast: true);
        var on = Stretch(Node("Selected", rt, typeof(Image)));
        Box(on, Accent);
        // The caption exists once in each look, so a text change has to reach both labels.
        Label("Label", on, Vector2.Zero, size - new Vector2(8, 6), text, fontSize, Ink, bold: true);
        var off = Stretch(Node("Deselected", rt, typeof(Image)));
        Box(off, Card);
        Label("Label", off, Vector2.Zero, size - new Vector2(8, 6), text, fontSize, TextLight, bold: true);
        var g = rt.GameObject.AddComponent<GenericInteractableButton>();
        g._button = b;
        g._selectedParent = on.GameObject;
        g._deselectedParent = off.GameObject;
        return g;
    }

    // ---- the screen ----

    public static UI_SkinsScreenController Build(RectTransform screens, Func<RectTransform, TabType, UI_SkinsScreenController> screen)
    {
        var s = screen(screens, TabType.SkinsTab);
        var panel = At("ListPanel", s.Transform, new Vector2(0f, 0.5f), new Vector2(20, 6), new Vector2(700, 520), typeof(Image));
        Box(panel, Panel, raycast: true);
        var holes = ToggleButton(panel, "HolesTabButton", new Vector2(16, -14), new Vector2(200, 46), "HOLES", 24);
        s._shopTabs.Add(new TabInfo { ID = 0, TabButton = holes });
        // Covers the whole panel, the HOLES button's strip included. That button ends 60 units
        // down and the group tab's filters begin at 70, so the two don't overlap.
        var body = At("Tabs", panel, new Vector2(0.5f), Vector2.Zero, new Vector2(700, 520));
        s._tabContentParent = body;

        var plate = At("NamePlate", s.Transform, new Vector2(1f, 1f), new Vector2(-40, -96), new Vector2(300, 96), typeof(Image));
        Box(plate, Bar);
        var rarity = Centered("Rarity", plate, new Vector2(0, 24), new Vector2(150, 30), typeof(Image));
        var field = new SkinNameField
        {
            SkinNameText = Label("Name", plate, new Vector2(0, -18), new Vector2(280, 44), "", 34, TextLight, bold: true),
            _rarityBG = Box(rarity, RarityColors[Rarity.Common]),
            _rarityName = Label("Text", rarity, Vector2.Zero, new Vector2(140, 26), "", 18, Ink, bold: true),
        };
        foreach (var (r, c) in RarityColors) field._rarityInfos.Add(new RarityInfo { Rarity = r, Color = c });
        s._skinNameField = field;

        var claimRoot = At("ClaimButton", s.Transform, new Vector2(1f, 0f), new Vector2(-40, 118), new Vector2(300, 110), typeof(Image), typeof(Button));
        var claimButton = claimRoot.GameObject.GetComponent<Button>()!;
        claimButton.TargetGraphic = Box(claimRoot, new Color(1f, 1f, 1f, 0f), raycast: true);
        var claim = claimRoot.GameObject.AddComponent<UI_ClaimButton>();
        claim._button = claimButton;
        // Each status used here gets its own look. Only BUY and NEED pass true, as they show an
        // amount beside the caption.
        ClaimLook(claim, ClaimButtonStatus.Locked, Locked, "LOCKED", false);
        ClaimLook(claim, ClaimButtonStatus.BuyableMoney, Go, "BUY", true);
        ClaimLook(claim, ClaimButtonStatus.BuyableRewarded, Gem, "WATCH AD", false);
        ClaimLook(claim, ClaimButtonStatus.CantAfford, Locked, "NEED", true);
        ClaimLook(claim, ClaimButtonStatus.Selected, Card, "EQUIPPED", false);
        ClaimLook(claim, ClaimButtonStatus.Equipable, Go, "EQUIP", false);
        s._claimButton = claim;
        return s;
    }

    /// <summary>
    /// Adds one full-size look under the claim button and registers it for its status. The price
    /// flag also becomes IsHavingTextField, so that flag is true exactly when TextField is set.
    /// </summary>
    static void ClaimLook(UI_ClaimButton claim, ClaimButtonStatus status, Color color, string title, bool price)
    {
        var look = Stretch(Node(status.ToString(), claim.Transform, typeof(Image)));
        Box(look, color);
        Text? amount = null;
        if (price)
        {
            // Measured from the centre, the title spans -131 to 19, the coin 19 to 49 and the
            // amount 51 to 141, all within the button's half width of 150. Widening one means
            // moving the others.
            Label("Title", look, new Vector2(-56, 0), new Vector2(150, 80), title, 40, TextLight, bold: true);
            var coin = Centered("Coin", look, new Vector2(34, 0), new Vector2(30, 30), typeof(Image));
            Box(coin, Gold, rounded: false).Sprite = Circle;
            amount = Label("Amount", look, new Vector2(96, 0), new Vector2(90, 60), "", 32, TextLight, TextAnchor.MiddleLeft, bold: true);
        }
        else Label("Title", look, Vector2.Zero, new Vector2(280, 90), title, 44, TextLight, bold: true);
        // Every look starts hidden, so the claim button shows nothing until one of them is
        // activated.
        look.GameObject.SetActive(false);
        claim._claimButtonVisualParents.Add(new ClaimButtonVisualParent { ClaimButtonStatus = status, ObjectParent = look.GameObject, IsHavingTextField = price, TextField = amount });
    }
}

/*
 * Assembles the menu's tab screens in code and supplies the templates from which their cards,
 * pages and monuments are made. Each screen method asks the given factory for the screen
 * component, hangs nodes under its Transform, stores the parts the component will drive in its
 * fields, and returns it. FillTemplates works separately on the catalogue, passing the card, page
 * and monument builders as delegates and leaving entries that are already set. Where an element
 * has one look per status, the looks are built on top of each other, hidden, and registered with
 * their status so that the component can switch between them. Text that depends on game data is
 * mostly created empty here.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Match;
using static Sinkhole.Game.Common.UiNodes;
using static Sinkhole.Game.Menu.MenuStyle;

namespace Sinkhole.Game.Menu;

/// <summary>Builds the home, city, league, power-up, result and tutorial tabs and the templates their lists use.</summary>
public static class MetaScreensBuilder
{
    /// <summary>
    /// Leaves creation of the screen to the caller. The builders use the result at once, so the
    /// factory must return a component that already has a Transform to parent nodes to.
    /// </summary>
    public delegate T ScreenFactory<T>(RectTransform parent, TabType type) where T : UI_PlainScreen, new();

    static readonly Color[] CityColors =
    [
        new(0.35f, 0.62f, 0.95f, 1f), new(0.95f, 0.45f, 0.55f, 1f), new(0.95f, 0.75f, 0.35f, 1f), new(0.4f, 0.8f, 0.5f, 1f),
    ];

    /// <summary>
    /// The second modulo keeps negative ids in range: -1 % 4 is -1, plus 4 is 3, so the last colour
    /// is used. Id 5 wraps to index 1.
    /// </summary>
    static Color CityColor(int id) => CityColors[((id % CityColors.Length) + CityColors.Length) % CityColors.Length];

    /// <summary>Puts the card, page and monument templates and the city pictures into the catalogue where it has none.</summary>
    public static void FillTemplates(CatalogueAssets c)
    {
        // The null checks let catalogue entries that are already set win, and make a second call
        // harmless to the first one's results.
        c.CityContentDataSo.CityContentTemplate ??= new Template("CityCard", CityCard);
        c.SkillsDataSo.SkillContentBehaviourTemplate ??= new Template("SkillCard", SkillCard);
        c.StaticTutorialDataSO.UITutorialStaticImageHandlerTemplate ??= new Template("TutorialPage", TutorialPage);
        c.StaticTutorialDataSO.UIExtendedToggle ??= new Template("PageDot", PageDot);
        foreach (var city in c.CityContentDataSo.CityContentDataList)
        {
            city.CityIcon ??= Skyline(city.ID);
            if (city.MonumentToInstantiate == null)
            {
                // The delegate captures this copy of the id, so the monument it builds stays tied
                // to the value read here and does not hold on to the city entry.
                int id = city.ID;
                // Set only together with a generated monument; a city that brings its own keeps
                // its flag as it was.
                city.IsThere3DMonument = true;
                city.MonumentToInstantiate = new Template("Monument" + id, go => Monument(go, id));
            }
        }
    }

    /// <summary>A small skyline picture of a city in its colour.</summary>
    static Texture2D Skyline(int id)
    {
        const int w = 96, h = 64;
        var t = new Texture2D(w, h) { Name = "CityIcon" + id };
        var px = new Color32[w * h];
        var sky = (Color32)Color.Lerp(CityColor(id), Color.White, 0.55f);
        var town = (Color32)Color.Lerp(CityColor(id), Ink, 0.35f);
        // Seeding with the id gives a city the same skyline on each run. The width is drawn before
        // the height, so reordering these calls would change the pictures.
        var rng = new Random(17 + id);
        var heights = new int[w];
        // The header has no increment because the inner loop advances x, one building at a time.
        // Widths run from 6 to 15, and the x < w test cuts the last building at the picture's
        // edge.
        for (int x = 0; x < w;)
        {
            // Heights reach 14 to 53 of the 64 rows, leaving sky above. City 2 stops at 35, so its
            // pyramid can rise over the roofs.
            int bw = 6 + rng.Next(10), bh = 14 + rng.Next(id == 2 ? 22 : 40);
            for (int k = 0; k < bw && x < w; k++, x++) heights[x] = bh;
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = y < heights[x] ? town : sky;
        // Adds a pyramid with its tip at x = 60, y = 43, widening by one pixel to each side per
        // row downwards. The test against heights paints sky pixels only, so it appears behind the
        // buildings; even a 35 high roof leaves rows 35 to 43 of the tip visible.
        if (id == 2)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (y < 44 - Math.Abs(x - 60) && y >= heights[x]) px[y * w + x] = new Color32(230, 190, 110, 255);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>The selected city's landmark on the menu stage, behind the hole.</summary>
    static void Monument(GameObject go, int id)
    {
        switch (id)
        {
            case 1:
                // Read as centre and height, the y values stack the parts: a box at 1.2 that is
                // 2.4 tall ends at 2.4, just where a cone at 2.7 that is 0.6 tall begins.
                MatchVisuals.Part(go, PrimitiveShape.Box, new Vector3(0, 1.2f, 0), new Vector3(0.5f, 2.4f, 0.5f), new Color32(230, 90, 70, 255), 45f, "Tower");
                MatchVisuals.Part(go, PrimitiveShape.Cone, new Vector3(0, 2.7f, 0), new Vector3(0.45f, 0.6f, 0.45f), new Color32(245, 245, 245, 255), name: "Top");
                break;
            case 2:
                MatchVisuals.Part(go, PrimitiveShape.Cone, new Vector3(0, 0.8f, 0), new Vector3(2.2f, 1.6f, 2.2f), new Color32(225, 185, 110, 255), 45f, "Pyramid");
                break;
            // Takes any id other than 1 and 2, so a newly added city gets the statue without a
            // case of its own. Id 3 differs only in the statue's colour.
            default:
                MatchVisuals.Part(go, PrimitiveShape.Box, new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), new Color32(150, 150, 160, 255), name: "Base");
                MatchVisuals.Part(go, PrimitiveShape.Cylinder, new Vector3(0, 1.4f, 0), new Vector3(0.32f, 0.6f, 0.32f), id == 3 ? new Color32(110, 200, 130, 255) : new Color32(120, 190, 170, 255), name: "Statue");
                MatchVisuals.Part(go, PrimitiveShape.Sphere, new Vector3(0, 2.15f, 0), new Vector3(0.36f), id == 3 ? new Color32(110, 200, 130, 255) : new Color32(120, 190, 170, 255), name: "Head");
                break;
        }
    }

    /// <summary>
    /// Positions the object before adding the component, so that a handler which reads its place
    /// while being added finds the final one.
    /// </summary>
    public static MonumentHandler BuildMonumentHolder()
    {
        var go = new GameObject("MonumentHandler");
        go.Transform.Position = new Vector3(0.3f, 0f, 4.2f);
        return go.AddComponent<MonumentHandler>();
    }

    // ---- home ----

    public static UI_HomeTabController Home(RectTransform parent, ScreenFactory<UI_HomeTabController> screen)
    {
        // The screen has to exist first, since the nodes below are parented to its Transform. The
        // right-hand column is stacked by hand from the lower right corner: PLAY covers y 118 to
        // 228, the city strip 238 to 284 and the mode switch 296 to 346. Changing one height means
        // moving the strips above it.
        var s = screen(parent, TabType.HomeTab);
        s._playButton = Button("PlayButton", s.Transform, new Vector2(1f, 0f), new Vector2(-40, 118), new Vector2(300, 110), "PLAY", Go, 60);
        // Set explicitly because an unassigned Vector3 is zero, and a button scaled to zero cannot
        // be seen.
        s._playButtonScale = Vector3.One;

        var city = At("City", s.Transform, new Vector2(1f, 0f), new Vector2(-40, 238), new Vector2(300, 46), typeof(Image));
        Box(city, Bar);
        s._cityLabel = Label("Name", city, Vector2.Zero, new Vector2(284, 40), "NEW YORK", 26, TextLight, bold: true);

        // Solo / online.
        var mode = At("PlayMode", s.Transform, new Vector2(1f, 0f), new Vector2(-40, 296), new Vector2(300, 50), typeof(Image), typeof(Button));
        // The whole strip is one button. The two halves are pictures that take no raycasts, so a
        // tap on either side reaches the same button.
        var modeButton = mode.GameObject.GetComponent<Button>()!;
        modeButton.TargetGraphic = Box(mode, Bar, raycast: true);
        var setter = mode.GameObject.AddComponent<UI_PlayModeSetter>();
        setter._button = modeButton;
        // The halves are 140 wide and centred at -74 and 74, so they cover -144 to -4 and 4 to 144
        // within the 300 wide strip.
        setter._soloVisualParent = ModeHalf(mode, "Solo", "SOLO", -74, false);
        setter._onlineVisualParent = ModeHalf(mode, "Online", "ONLINE", 74, true);
        s._playModeSetter = setter;

        // Profile corner under the title.
        var profile = At("Profile", s.Transform, new Vector2(0f, 1f), new Vector2(14, -82), new Vector2(250, 64), typeof(Image));
        Box(profile, Bar);
        var corner = profile.GameObject.AddComponent<UI_ProfileInfoCorner>();
        var avatar = Centered("Avatar", profile, new Vector2(-92, 0), new Vector2(48, 48), typeof(Image));
        Box(avatar, Accent, rounded: false).Sprite = Circle;
        corner._nickName = Label("Nick", profile, new Vector2(24, 12), new Vector2(170, 28), "YOU", 22, TextLight, TextAnchor.MiddleLeft, bold: true);
        var lvl = Centered("Level", profile, new Vector2(24, -14), new Vector2(170, 12), typeof(Image));
        Box(lvl, Card, rounded: false);
        var lvlFill = Box(Stretch(Node("Fill", lvl, typeof(Image))), Accent, rounded: false);
        // The fill image spans the whole bar and Filled draws a share of it from one side, so
        // progress is shown through the fill amount and the node is not resized.
        lvlFill.Type = Image.ImageType.Filled;
        lvlFill.FillMethod = Image.FillMethodType.Horizontal;
        corner._levelProgress = lvlFill;
        corner._isShowingLevelProgress = true;
        s._profileInfoCorner = corner;

        // Trophies and stats down the left.
        var trophies = At("TrophyWidget", s.Transform, new Vector2(0f, 0f), new Vector2(40, 236), new Vector2(330, 56), typeof(Image), typeof(Button));
        var tb = trophies.GameObject.GetComponent<Button>()!;
        tb.TargetGraphic = Box(trophies, Bar, raycast: true);
        // Passing the button makes this copy of the widget clickable; the result screen passes
        // null for a display-only one.
        s._trophyWidget = TrophyWidget(trophies, tb);

        // The left column is spaced by hand as well: hint from y 118 to 162, stats 176 to 224 and
        // trophies 236 to 292. The captions are fixed text, so only the two number labels are
        // handed to the holder.
        var stats = At("Stats", s.Transform, new Vector2(0f, 0f), new Vector2(40, 176), new Vector2(330, 48), typeof(Image));
        Box(stats, Bar);
        var holder = stats.GameObject.AddComponent<UI_StatsHolder>();
        Label("KillsLabel", stats, new Vector2(-112, 0), new Vector2(90, 30), "KILLS", 16, Muted, TextAnchor.MiddleRight, bold: true);
        holder._killAmountText = Label("Kills", stats, new Vector2(-36, 0), new Vector2(56, 34), "0", 24, TextLight, TextAnchor.MiddleLeft, bold: true);
        Label("WinsLabel", stats, new Vector2(50, 0), new Vector2(80, 30), "WINS", 16, Muted, TextAnchor.MiddleRight, bold: true);
        holder._winAmountText = Label("Wins", stats, new Vector2(120, 0), new Vector2(56, 34), "0", 24, TextLight, TextAnchor.MiddleLeft, bold: true);
        s._statsHolder = holder;

        var hint = At("Hint", s.Transform, new Vector2(0f, 0f), new Vector2(40, 118), new Vector2(330, 44), typeof(Image));
        // The panel leaves raycasts off, so a drag that begins on the hint is not caught by it.
        Box(hint, Bar);
        Label("Text", hint, Vector2.Zero, new Vector2(316, 40), "Drag the stage to spin your hole", 20, Muted);
        return s;
    }

    /// <summary>
    /// Builds both appearances of one mode at the same spot: a bright pill with dark text for
    /// active, bare muted text for inactive. Both are left active here, and the returned record
    /// gives the play mode setter the objects to switch between.
    /// </summary>
    static ModeVisualParent ModeHalf(RectTransform mode, string name, string text, float x, bool lockable)
    {
        var on = Centered(name + "On", mode, new Vector2(x, 0), new Vector2(140, 40), typeof(Image));
        Box(on, Accent);
        Label("Text", on, Vector2.Zero, new Vector2(130, 34), text, 22, Ink, bold: true);
        var off = Centered(name + "Off", mode, new Vector2(x, 0), new Vector2(140, 40));
        var offText = Label("Text", off, Vector2.Zero, new Vector2(130, 34), text, 22, Muted, bold: true);
        var v = new ModeVisualParent { ActiveParent = on.GameObject, DeactiveParent = off.GameObject, IsLockable = lockable };
        if (lockable)
        {
            // Only a lockable mode gets these two objects; for the other, LockedParent and
            // UnlockedParent are left unassigned and IsLockable is false. The unlocked object is
            // an empty node, so it shows nothing when active.
            var locked = Label("Soon", mode, new Vector2(x, -14), new Vector2(140, 14), "SOON", 11, Muted, bold: true);
            var unlocked = Centered(name + "Open", mode, new Vector2(x, -14), new Vector2(2, 2));
            // Raises the inactive caption by 5 units to make room for the small line underneath,
            // which is centred 14 below the middle.
            offText.Transform.LocalPosition += new Vector3(0, 5, 0);
            v.LockedParent = locked.GameObject;
            v.UnlockedParent = unlocked.GameObject;
        }
        return v;
    }

    /// <summary>A trophy count with the bar to the next checkpoint; a tap opens the trophy road.</summary>
    static TrophyRoadProgressMenuController TrophyWidget(RectTransform strip, Button? button)
    {
        // The offsets below are measured from the strip's centre and reach from -152 to 149, so a
        // strip needs about 304 units of width. Both callers pass 330.
        var widget = strip.GameObject.AddComponent<TrophyRoadProgressMenuController>();
        var trophy = Centered("Trophy", strip, new Vector2(-136, 0), new Vector2(32, 32), typeof(Image));
        Box(trophy, Trophy, rounded: false).Sprite = Circle;
        widget._trophyCountText = Label("Count", strip, new Vector2(-84, 0), new Vector2(64, 38), "0", 26, TextLight, TextAnchor.MiddleLeft, bold: true);
        var bar = Centered("Bar", strip, new Vector2(64, 0), new Vector2(170, 24), typeof(Image));
        Box(bar, Card, rounded: false);
        var fill = Box(Stretch(Node("Fill", bar, typeof(Image))), Trophy, rounded: false);
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodType.Horizontal;
        widget._currentProgressSlider = fill;
        // Created after the bar, so the text is drawn on top of the fill.
        widget._progressText = Label("Text", strip, new Vector2(64, 0), new Vector2(164, 22), "", 16, TextLight, bold: true);
        // Without a button the two click fields keep their defaults, and the widget just shows the
        // count and the progress.
        if (button != null)
        {
            widget._isClickable = true;
            widget._button = button;
        }
        return widget;
    }

    // ---- cities ----

    static readonly (CityStatus Status, string Tag, Color Color, bool Info)[] CardLooks =
    [
        (CityStatus.Locked, "LOCKED", Locked, true),
        (CityStatus.Buy, "UNLOCK", Gold, true),
        (CityStatus.Equip_UnConquered, "OWNED", Card, false),
        (CityStatus.Selected_UnConquered, "SELECTED", Accent, false),
        (CityStatus.Equip_Conquered, "CONQUERED", Card, false),
        (CityStatus.Selected_Conquered, "SELECTED · CONQUERED", Accent, false),
    ];

    /// <summary>
    /// Builds a city card on the bare object it is given. The root keeps its full size and takes
    /// the taps, while the visible parts sit under the Scale child, so shrinking an unfocused card
    /// changes neither its hit area nor its place in the row.
    /// </summary>
    static void CityCard(GameObject go)
    {
        // Comes first because Box and the child nodes need a RectTransform to work on.
        var rt = (RectTransform)go.AddComponent<RectTransform>().Transform;
        rt.SizeDelta = new Vector2(300, 320);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        var card = go.AddComponent<CityContentHandler>();
        card._focusScaleMultiplier = 1f;
        // At 0.8 the 300 by 320 card is drawn at 240 by 256.
        card._outOfFocusScaleMultiplier = 0.8f;
        var scale = Centered("Scale", rt, Vector2.Zero, new Vector2(300, 320), typeof(Image));
        // Alpha of 0.01 leaves the image practically unseen while it still serves as the button's
        // raycast target.
        b.TargetGraphic = Box(rt, new Color(1f, 1f, 1f, 0.01f), rounded: false, raycast: true);
        Box(scale, Card);
        card._scaleParent = scale;
        card._button = b;
        // Each status receives a complete set of picture, name and tag of its own, so showing a
        // status means activating one object. Name and icon therefore have to be set on the look
        // that is shown, through the fields stored in its CityParent.
        foreach (var (status, tag, color, info) in CardLooks)
        {
            var look = Stretch(Node(status + "Look", scale));
            var pic = Centered("Icon", look, new Vector2(0, 46), new Vector2(264, 176), typeof(RawImage));
            pic.GameObject.GetComponent<RawImage>()!.RaycastTarget = false;
            // Darkens the picture of a city that is still locked; the other statuses show it in
            // its own colours.
            if (status == CityStatus.Locked) pic.GameObject.GetComponent<RawImage>()!.Color = new Color(0.45f, 0.45f, 0.5f, 1f);
            var name = Label("Name", look, new Vector2(0, -74), new Vector2(270, 40), "", 30, TextLight, bold: true);
            var strip = Centered("Tag", look, new Vector2(0, -120), new Vector2(270, 40), typeof(Image));
            Box(strip, color);
            // Stays null for statuses without an info area, so IsHavingInfoArea has to be checked
            // before InfoTextArea is used.
            Text? infoText = null;
            if (info)
            {
                // Tag and info share the 270 wide strip: the tag covers -130 to -10 and the info
                // -8 to 132. Without info the tag is centred across the strip. Gold and Accent
                // strips get dark text, the others light.
                Label("TagText", strip, new Vector2(-70, 0), new Vector2(120, 32), tag, 20, status == CityStatus.Buy ? Ink : TextLight, bold: true);
                infoText = Label("Info", strip, new Vector2(62, 0), new Vector2(140, 32), "", 20, status == CityStatus.Buy ? Ink : TextLight, bold: true);
            }
            else Label("TagText", strip, Vector2.Zero, new Vector2(260, 32), tag, 20, status is CityStatus.Selected_UnConquered or CityStatus.Selected_Conquered ? Ink : TextLight, bold: true);
            card._cityParents.Add(new CityParent
            {
                CityVisualParent = look.GameObject, IconField = pic.GameObject.GetComponent<RawImage>(), NameField = name, CityStatus = status,
                IsHavingInfoArea = info, InfoTextArea = infoText,
            });
            look.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Covers the same six statuses as CardLooks, but words them as what the button does. A status
    /// added to one table needs a row in the other, or the card or the button has no look for it.
    /// </summary>
    static readonly (CityStatus Status, string Text, Color Color, bool Info)[] ActionLooks =
    [
        (CityStatus.Locked, "LOCKED", Locked, true),
        (CityStatus.Buy, "UNLOCK", Go, true),
        (CityStatus.Equip_UnConquered, "PLAY HERE", Go, false),
        (CityStatus.Selected_UnConquered, "SELECTED", Card, false),
        (CityStatus.Equip_Conquered, "PLAY HERE", Go, false),
        (CityStatus.Selected_Conquered, "SELECTED", Card, false),
    ];

    /// <summary>
    /// Builds the city chooser with an empty carousel and the single action button beneath it. The
    /// cards are not made here; the manager receives the content node as their parent.
    /// </summary>
    public static UI_CityManager Cities(RectTransform parent, ScreenFactory<UI_CityManager> screen)
    {
        var s = screen(parent, TabType.CityTab);
        var panel = Centered("CityPanel", s.Transform, new Vector2(0, 10), new Vector2(1240, 520));
        s._cityParent = panel;
        // Equals the y at which the panel is created, so the panel starts in its open place. The
        // closed position lies 40 units lower; moving the panel means changing all three numbers.
        s._cityOpenY = 10f;
        s._cityClosedY = -30f;
        var back = Centered("Backdrop", panel, Vector2.Zero, new Vector2(1240, 520), typeof(Image));
        Box(back, Panel, raycast: true);
        Label("Title", panel, new Vector2(0, 228), new Vector2(600, 44), "CHOOSE YOUR CITY", 34, TextLight, bold: true);
        Label("Hint", panel, new Vector2(0, 196), new Vector2(700, 26), "Swipe or tap a city, then press the button below it", 20, Muted);

        // Has no mask, unlike the tutorial's pager, so cards next to the chosen one stay visible
        // outside the 380 wide view.
        var view = Centered("Carousel", panel, new Vector2(0, 14), new Vector2(380, 330), typeof(Image), typeof(ScrollRect), typeof(HorizontalScrollSnap));
        Box(view, new Color(0f, 0f, 0f, 0.01f), rounded: false, raycast: true);
        var content = Node("Content", view);
        var scroll = view.GameObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Viewport = view;
        s._horizontalScrollSnap = view.GameObject.GetComponent<HorizontalScrollSnap>();
        s._contentParent = content;

        var action = At("CityActionButton", panel, new Vector2(0.5f), new Vector2(0, -206), new Vector2(340, 76), typeof(Image), typeof(Button));
        var ab = action.GameObject.GetComponent<Button>()!;
        // The root carries the raycast target and the button, while the looks inside it are only
        // pictures. One click handler thus serves all statuses.
        ab.TargetGraphic = Box(action, new Color(1f, 1f, 1f, 0.01f), rounded: false, raycast: true);
        var interaction = action.GameObject.AddComponent<CityInteractionButton>();
        interaction._interactionButton = ab;
        // Follows the pattern of the city cards: one full-size look per status, hidden until the
        // interaction button picks it. Looks with info put the caption at y 12 and the info line
        // at -20, so both fit in the 76 high button.
        foreach (var (status, text, color, info) in ActionLooks)
        {
            var look = Stretch(Node(status + "Button", action, typeof(Image)));
            Box(look, color);
            Text? infoText = null;
            if (info)
            {
                Label("Label", look, new Vector2(0, 12), new Vector2(320, 38), text, 32, TextLight, bold: true);
                infoText = Label("Info", look, new Vector2(0, -20), new Vector2(320, 26), "", 20, status == CityStatus.Buy ? Ink : Muted, bold: true);
            }
            else Label("Label", look, Vector2.Zero, new Vector2(320, 60), text, 34, TextLight, bold: true);
            interaction._buttonParents.Add(new ButtonParent { ButtonVisualParent = look.GameObject, CityStatus = status, IsHavingInfoArea = info, InfoTextArea = infoText });
            look.GameObject.SetActive(false);
        }
        s._cityInteractionButton = interaction;
        return s;
    }

    // ---- leagues ----

    static Texture2D? s_stripes;

    /// <summary>
    /// Builds the texture on the first call and returns the same one afterwards.
    /// </summary>
    static Texture2D Stripes() => s_stripes ??= MakeStripes();

    /// <summary>
    /// Diagonal bands come from x + y, 16 pixels to a band. Two bands make a period of 32, which
    /// divides 64, so the right edge continues into the left one without a seam. A size that is not
    /// a multiple of 32 would show a break when tiled.
    /// </summary>
    static Texture2D MakeStripes()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "LeagueStripes" };
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                px[y * n + x] = ((x + y) / 16) % 2 == 0 ? new Color32(34, 40, 74, 255) : new Color32(28, 34, 64, 255);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Reads the rank list from the screen while building, so the factory must return a screen
    /// whose _rankDataList is already set.
    /// </summary>
    public static RankTabController Leagues(RectTransform parent, ScreenFactory<RankTabController> screen)
    {
        var s = screen(parent, TabType.RankTab);
        var panel = Centered("LeaguePanel", s.Transform, new Vector2(0, 6), new Vector2(900, 540), typeof(Image), typeof(RectMask2D));
        Box(panel, Panel, raycast: true);
        var bg = Stretch(Node("Background", panel, typeof(RawImage)));
        var raw = bg.GameObject.GetComponent<RawImage>()!;
        raw.Texture = Stripes();
        // Asks for about 7.03 by 4.22 repeats, which draws one tile at 128 by 128 units on the 900
        // by 540 panel. Using the same divisor on both axes keeps the stripes at 45 degrees.
        raw.UvRect = new Rect(0, 0, 900f / 128f, 540f / 128f);
        raw.RaycastTarget = false;
        var loop = bg.GameObject.AddComponent<Looping2DBackground>();
        loop._image = raw;
        s._looping2DBackground = loop;
        Label("Title", panel, new Vector2(0, 236), new Vector2(600, 44), "LEAGUES", 34, TextLight, bold: true);
        s._progressText = Label("Progress", panel, new Vector2(0, 202), new Vector2(800, 28), "", 20, Accent, bold: true);
        var rows = s._rankDataList.RankInfoList;
        // Rows are 80 high at a step of 88, which leaves gaps of 8. The fifth is centred at -214
        // and ends at -254, inside the panel's lower edge at -270; a sixth would be cut off by the
        // mask. Controllers are added in list order, so indexes match.
        for (int i = 0; i < rows.Count; i++)
            s._rankInfoControllers.Add(LeagueRow(panel, rows[i], new Vector2(0, 138 - i * 88)));
        return s;
    }

    /// <summary>
    /// Builds one league's row from left to right: badge, title and reach text, progress bar,
    /// reward button. The rank data is used here for the node name and the badge letter; the other
    /// league texts start empty for the controller to fill.
    /// </summary>
    static RankInfoController LeagueRow(RectTransform panel, RankData data, Vector2 pos)
    {
        var rt = Centered(data.RankType + "Row", panel, pos, new Vector2(860, 80), typeof(Image));
        Box(rt, Card);
        var row = rt.GameObject.AddComponent<RankInfoController>();
        var badge = Centered("Badge", rt, new Vector2(-380, 0), new Vector2(62, 62), typeof(Image));
        // Background and shine start white and are handed over together in RankBadge, so the
        // controller can colour them separately.
        var bg = Box(badge, Color.White, rounded: false);
        bg.Sprite = Circle;
        var shine = Centered("Shine", badge, new Vector2(-17, 17), new Vector2(12, 12), typeof(Image));
        var sh = Box(shine, Color.White, rounded: false);
        sh.Sprite = Circle;
        // Takes the first letter of the enum name, so ranks whose names begin alike would show the
        // same letter.
        Label("Letter", badge, Vector2.Zero, new Vector2(56, 56), data.RankType.ToString()[..1], 30, Ink, bold: true);
        row._rankBadge = new RankBadge { RankBG = bg, RankShine = sh };
        row._rankTitleText = Label("Title", rt, new Vector2(-228, 14), new Vector2(200, 36), "", 28, TextLight, TextAnchor.MiddleLeft, bold: true);
        // Different centres give the same left edge: -228 - 100 and -110 - 218 are both -328, so
        // title and reach text line up.
        row._rankTopReachText = Label("Reach", rt, new Vector2(-110, -20), new Vector2(436, 26), "", 18, Muted, TextAnchor.MiddleLeft);
        var bar = Centered("Bar", rt, new Vector2(110, 0), new Vector2(250, 18), typeof(Image));
        Box(bar, Ink, rounded: false);
        var fill = Box(Stretch(Node("Fill", bar, typeof(Image))), Accent, rounded: false);
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodType.Horizontal;
        row._rankProgressFillBar = fill;

        var reward = At("Reward", rt, new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(150, 64), typeof(Image), typeof(Button));
        var rb = reward.GameObject.GetComponent<Button>()!;
        // Nearly clear, so the status tags inside provide the visible colour while this image
        // takes the tap.
        rb.TargetGraphic = Box(reward, new Color(1f, 1f, 1f, 0.01f), rounded: false, raycast: true);
        var rr = reward.GameObject.AddComponent<RankRewardBehaviour>();
        rr._button = rb;
        foreach (var (status, text, color, ink) in new[]
        {
            (RewardStatus.Locked, "LOCKED", Locked, TextLight), (RewardStatus.ReadyToClaimed, "CLAIM!", Go, TextLight), (RewardStatus.Claimed, "CLAIMED", Bar, Muted),
        })
        {
            var tag = Stretch(Node(status + "Tag", reward, typeof(Image)));
            Box(tag, color);
            // The status text sits in the lower half because the upper half, around y 12, is kept
            // for the reward.
            Label("Text", tag, new Vector2(0, -16), new Vector2(140, 24), text, 18, ink, bold: true);
            tag.GameObject.SetActive(false);
            rr._statusLooks.Add((status, tag.GameObject));
        }
        // Created after the tags, so the reward is drawn over whichever tag is active. Money and
        // skin occupy the same spot and are stored as separate parents, which lets the behaviour
        // show either one.
        var money = Centered("Money", reward, new Vector2(0, 12), new Vector2(140, 30));
        var coin = Centered("Coin", money, new Vector2(-44, 0), new Vector2(22, 22), typeof(Image));
        Box(coin, Gold, rounded: false).Sprite = Circle;
        rr._moneyText = Label("Amount", money, new Vector2(14, 0), new Vector2(90, 28), "", 22, Gold, TextAnchor.MiddleLeft, bold: true);
        rr._moneyRewardParent = money.GameObject;
        var skin = Centered("Skin", reward, new Vector2(0, 12), new Vector2(140, 30));
        Label("Text", skin, Vector2.Zero, new Vector2(130, 28), "NEW SKIN", 18, Gem, bold: true);
        rr._skinParent = skin.GameObject;
        row._rankRewardBehaviour = rr;
        return row;
    }

    // ---- power-ups ----

    static void SkillCard(GameObject go)
    {
        var rt = (RectTransform)go.AddComponent<RectTransform>().Transform;
        rt.SizeDelta = new Vector2(250, 220);
        // The object has no Image yet, so Box adds one. It serves both as the button's target and
        // as the fill that changes colour with selection.
        var img = Box(rt, Card, raycast: true);
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        var card = go.AddComponent<SkillContentBehaviour>();
        card._selectButton = b;
        // Each entry pairs an image with its two colours. The card registers two of them, the fill
        // here and the ring below, and both have to follow the same selected state.
        card._selectivenessInfos.Add(new SkillContentBehaviour.SelectivenessInfo { SelectivenessSprite = img, SelectedColor = Chosen, DeselectedColor = Card });
        var ring = Stretch(Node("Ring", rt, typeof(Image)));
        // On a stretched node this is the excess over the parent, so the ring measures 258 by 228
        // and stands out around the 250 by 220 card.
        ring.SizeDelta = new Vector2(8, 8);
        var ringImage = Box(ring, new Color(0f, 0f, 0f, 0f));
        card._selectivenessInfos.Add(new SkillContentBehaviour.SelectivenessInfo { SelectivenessSprite = ringImage, SelectedColor = new Color(0.35f, 0.78f, 0.98f, 0.35f), DeselectedColor = new Color(0f, 0f, 0f, 0f) });
        // Keeps the ring ahead of its siblings, so the labels are drawn over it. As a child it
        // still covers the card's own image, which its colour tints when selected at 35 percent
        // alpha.
        ring.SetAsFirstSibling();
        card._nameText = Label("Name", rt, new Vector2(-10, 74), new Vector2(200, 44), "", 32, TextLight, bold: true);
        // A separate button in the upper right corner, so asking for the description and selecting
        // the card remain two different actions.
        var info = Button("Info", rt, new Vector2(1f, 1f), new Vector2(-8, -8), new Vector2(40, 40), "?", Accent, 26, Ink);
        card._infoButton = info;
        card._descriptionText = Label("Description", rt, new Vector2(0, 0), new Vector2(220, 84), "", 20, TextLight);
        // Lets a long description break into several lines within the label's 220 units.
        card._descriptionText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        card._countText = Label("Count", rt, new Vector2(0, -78), new Vector2(200, 36), "x0", 28, TextLight, bold: true);
    }

    /// <summary>
    /// Lays out the power-up choice in two layers, the panel with its card row and the description
    /// popup above it. The cards are not created here; the screen gets the row as their parent.
    /// </summary>
    public static UI_SkillSelectionScreen PowerUps(RectTransform parent, ScreenFactory<UI_SkillSelectionScreen> screen)
    {
        var s = screen(parent, TabType.SkillSelectionTab);
        var backdrop = Stretch(Node("Backdrop", s.Transform, typeof(Image)));
        Box(backdrop, new Color(0.04f, 0.05f, 0.12f, 0.72f), rounded: false, raycast: true);
        var panel = Centered("Panel", s.Transform, new Vector2(0, 6), new Vector2(900, 440), typeof(Image));
        Box(panel, Panel, raycast: true);
        Label("Title", panel, new Vector2(0, 180), new Vector2(800, 52), "CHOOSE A POWER-UP", 40, TextLight, bold: true);
        Label("Hint", panel, new Vector2(0, 144), new Vector2(800, 26), "Tap one to take it into the match (optional), then GO!", 20, Muted);
        var cards = Centered("Cards", panel, new Vector2(0, 14), new Vector2(840, 230), typeof(HorizontalLayoutGroup));
        var h = cards.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        // Three cards of 250 with two gaps of 30 take 810 of the row's 840 units. A fourth would
        // need 1090, so the row must grow before more are offered side by side.
        h.Spacing = 30;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // With width and height control off, the cards keep the 250 by 220 set in SkillCard and
        // the group only positions them.
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        h.ChildForceExpandWidth = false;
        s._skillsContentParent = cards;
        s._goButton = Button("GoButton", panel, new Vector2(0.5f), new Vector2(120, -166), new Vector2(280, 76), "GO!", Go, 44);
        s.BackButton = Button("BackButton", panel, new Vector2(0.5f), new Vector2(-200, -166), new Vector2(180, 64), "BACK", Card, 28);
        // Goes together with BackButton: the flag tells that the screen has such a button, so set
        // or remove both at once.
        s.IsHavingBackButton = true;

        // Added after the panel, so it is drawn over it. Its full-size backdrop takes raycasts and
        // keeps taps from reaching the cards underneath.
        var popupRoot = Stretch(Node("SkillPopup", s.Transform, typeof(Image)));
        Box(popupRoot, new Color(0.02f, 0.03f, 0.08f, 0.7f), rounded: false, raycast: true);
        var popup = popupRoot.GameObject.AddComponent<SkillDescriptionPopup>();
        var pp = Centered("Panel", popupRoot, Vector2.Zero, new Vector2(480, 300), typeof(Image));
        Box(pp, Panel, raycast: true);
        popup._skillNameText = Label("Name", pp, new Vector2(0, 100), new Vector2(440, 50), "", 38, TextLight, bold: true);
        popup._descriptionText = Label("Description", pp, new Vector2(0, 10), new Vector2(420, 100), "", 24, TextLight);
        popup._descriptionText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        popup._closeButton = Button("CloseButton", pp, new Vector2(0.5f), new Vector2(0, -104), new Vector2(180, 60), "OK", Accent, 28, Ink);
        s._skillDescriptionPopup = popup;
        return s;
    }

    // ---- result ----

    public static UI_LevelEndScreen Result(RectTransform parent, ScreenFactory<UI_LevelEndScreen> screen)
    {
        // The backdrop created next covers the whole screen and takes raycasts, so nothing behind
        // the result can be tapped while it is up.
        var s = screen(parent, TabType.LevelEndTab);
        var backdrop = Stretch(Node("Backdrop", s.Transform, typeof(Image)));
        Box(backdrop, new Color(0.04f, 0.05f, 0.12f, 0.55f), rounded: false, raycast: true);
        var panel = Centered("Panel", s.Transform, new Vector2(0, 6), new Vector2(980, 540), typeof(Image));
        Box(panel, Panel, raycast: true);
        s._titleText = Label("Title", panel, new Vector2(0, 222), new Vector2(700, 70), "", 58, Gold, bold: true);

        // Battle points breakdown, left.
        var points = Centered("BattlePoints", panel, new Vector2(-236, 40), new Vector2(440, 250), typeof(Image));
        Box(points, Card);
        Label("Header", points, new Vector2(0, 98), new Vector2(400, 34), "BATTLE POINTS", 24, Muted, bold: true);
        var area = points.GameObject.AddComponent<LevelEndScreen_BattlePointsArea>();
        area._placeRow = PointRowAt(points, "Place", 44);
        area._killRow = PointRowAt(points, "Kills", -6);
        var line = Centered("Line", points, new Vector2(0, -36), new Vector2(380, 3), typeof(Image));
        Box(line, Muted, rounded: false);
        // Below the dividing line, set apart from the two rows that add up to it. The rows differ
        // only in node names and height; their visible texts start empty and are reached through
        // the stored PointRow objects.
        area._totalRow = PointRowAt(points, "Total", -70);
        s._battlePointsArea = area;

        // Earnings, right.
        var earn = Centered("Earnings", panel, new Vector2(236, 40), new Vector2(440, 250), typeof(Image));
        Box(earn, Card);
        Label("Header", earn, new Vector2(0, 98), new Vector2(400, 34), "YOU EARNED", 24, Muted, bold: true);
        var e = earn.GameObject.AddComponent<LevelEndScreen_EarningsArea>();
        // EarnRow builds icon and caption but returns just the amount label, which is all the
        // earnings area has to change. The rows are 42 units apart.
        e._coinText = EarnRow(earn, "Coins", "COINS", Gold, 46);
        e._trophyPointText = EarnRow(earn, "Trophies", "TROPHIES", Trophy, 4);
        e._battlePointText = EarnRow(earn, "BattlePoints", "BATTLE POINTS", Accent, -38);
        e._doubleCoinButton = Button("DoubleCoinButton", earn, new Vector2(0.5f), new Vector2(0, -92), new Vector2(300, 52), "WATCH AD: COINS x2", Gem, 24);
        s._earningsArea = e;

        // Own trophy widget.
        var strip = Centered("TrophyStrip", panel, new Vector2(-236, -136), new Vector2(330, 50), typeof(Image));
        Box(strip, Bar);
        // Null leaves the strip without a click action, so it reports trophies without leading
        // away from the result.
        s._trophyRoadProgressMenuController = TrophyWidget(strip, null);
        // Begins at x = -71, exactly where the 330 wide strip centred at -236 ends, so the gain
        // reads as a continuation of the count.
        s._trophyEarnedCountText = Label("TrophyEarned", panel, new Vector2(-36, -136), new Vector2(70, 40), "", 26, Trophy, bold: true);

        s._menuButton = Button("MenuButton", panel, new Vector2(0.5f), new Vector2(-150, -216), new Vector2(240, 70), "MENU", Card, 32);
        s._playAgainButton = Button("PlayAgainButton", panel, new Vector2(0.5f), new Vector2(150, -216), new Vector2(300, 80), "PLAY AGAIN", Go, 38);

        // Created last, so the particles are drawn over the panel. Its y of 330 lies above the
        // panel's top edge at 276.
        var confetti = Centered("Confetti", s.Transform, new Vector2(0, 330), new Vector2(10, 10));
        var c = confetti.GameObject.AddComponent<UIParticleEmitter>();
        c.ParticleSprite = Circle;
        c.ParticleColor = Gold;
        c.ParticleSize = new Vector2(16, 16);
        c.Spread = 600f;
        c.Duration = 1.6f;
        c.AddBurst(0f, 80);
        s._confettiFullscreen = c;
        return s;
    }

    /// <summary>
    /// Leaves 10 units between the two columns: names end at 70 and scores start at 80. Scores are
    /// right-aligned, which lines up their last digits from row to row.
    /// </summary>
    static PointRow PointRowAt(RectTransform area, string name, float y) => new()
    {
        NameText = Label(name + "Name", area, new Vector2(-60, y), new Vector2(260, 40), "", 28, TextLight, TextAnchor.MiddleLeft, bold: true),
        ScoreText = Label(name + "Score", area, new Vector2(140, y), new Vector2(120, 40), "", 30, Accent, TextAnchor.MiddleRight, bold: true),
    };

    /// <summary>
    /// The amount takes the same colour as the dot, tying the two ends of the row together. Only
    /// the amount is returned, since icon and caption do not change.
    /// </summary>
    static Text EarnRow(RectTransform area, string name, string label, Color color, float y)
    {
        var dot = Centered(name + "Icon", area, new Vector2(-176, y), new Vector2(30, 30), typeof(Image));
        Box(dot, color, rounded: false).Sprite = Circle;
        Label(name + "Label", area, new Vector2(-50, y), new Vector2(210, 36), label, 22, TextLight, TextAnchor.MiddleLeft, bold: true);
        return Label(name + "Amount", area, new Vector2(140, y), new Vector2(130, 40), "", 30, color, TextAnchor.MiddleRight, bold: true);
    }

    // ---- tutorial ----

    static readonly Color[] PageColors = [new(0.35f, 0.78f, 0.98f, 1f), new(1f, 0.55f, 0.22f, 1f), new(0.27f, 0.76f, 0.38f, 1f)];

    /// <summary>
    /// Draws a page's picture from two discs, a 110 wide dark one inside a 180 wide coloured one,
    /// which leaves a ring of 35. Page width matches the 700 wide viewport in Tutorial, so one page
    /// fills the view.
    /// </summary>
    static void TutorialPage(GameObject go)
    {
        var rt = (RectTransform)go.AddComponent<RectTransform>().Transform;
        rt.SizeDelta = new Vector2(700, 300);
        var page = go.AddComponent<UI_TutorialStaticImageHandler>();
        var pic = Centered("Picture", rt, new Vector2(0, 50), new Vector2(180, 180), typeof(Image));
        var img = Box(pic, PageColors[0], rounded: false);
        img.Sprite = Circle;
        var hole = Centered("Hole", pic, Vector2.Zero, new Vector2(110, 110), typeof(Image));
        Box(hole, Ink, rounded: false).Sprite = Circle;
        // The drawn discs are the picture, so the handler is given no image of its own and must
        // cope with null here.
        page._staticImage = null;
        page._clueText = Label("Clue", rt, new Vector2(0, -100), new Vector2(640, 80), "", 28, TextLight, bold: true);
        page._clueText.HorizontalOverflow = HorizontalWrapMode.Wrap;
    }

    /// <summary>
    /// Builds one page marker: a dot, a tick that covers it when the page is current, and a line
    /// towards the next marker. The dot is shifted left to -14 so that the line fits on its right
    /// within roughly 60 units.
    /// </summary>
    static void PageDot(GameObject go)
    {
        var rt = (RectTransform)go.AddComponent<RectTransform>().Transform;
        rt.SizeDelta = new Vector2(60, 24);
        var t = go.AddComponent<UI_ExtendedToggle>();
        var dot = Centered("Dot", rt, new Vector2(-14, 0), new Vector2(22, 22), typeof(Image));
        Box(dot, Card, rounded: false).Sprite = Circle;
        var tick = Centered("Tick", dot, Vector2.Zero, new Vector2(22, 22), typeof(Image));
        Box(tick, Accent, rounded: false).Sprite = Circle;
        // The tick starts hidden, so a new marker shows as unselected until the toggle turns it
        // on.
        tick.GameObject.SetActive(false);
        var bridge = Centered("Bridge", rt, new Vector2(16, 0), new Vector2(30, 4), typeof(Image));
        Box(bridge, Muted, rounded: false);
        t._tickObject = tick.GameObject;
        t._hasBridgeOnRightSide = true;
        t._bridgeObj = bridge.GameObject;
    }

    /// <summary>
    /// Builds the how-to-play pager. Pages and dots are not created here; the manager receives an
    /// empty content node and an empty dot row as their parents, along with the scroll snap that
    /// moves between pages.
    /// </summary>
    public static UI_TutorialScreenManager Tutorial(RectTransform parent, ScreenFactory<UI_TutorialScreenManager> screen)
    {
        var s = screen(parent, TabType.TutorialScreen);
        // Requires the factory to have set Group already, otherwise this line throws. Blocking
        // raycasts keeps input on the tutorial.
        s.Group!.BlocksRaycasts = true;
        var backdrop = Stretch(Node("Backdrop", s.Transform, typeof(Image)));
        Box(backdrop, new Color(0.04f, 0.05f, 0.12f, 0.72f), rounded: false, raycast: true);
        var panel = Centered("Panel", s.Transform, new Vector2(0, 6), new Vector2(900, 500), typeof(Image), typeof(CanvasGroup));
        Box(panel, Panel, raycast: true);
        // This group belongs to the panel and is distinct from the screen's own Group, so changing
        // the panel's alpha leaves the backdrop as it is.
        s._canvasGroup = panel.GameObject.GetComponent<CanvasGroup>();
        Label("Title", panel, new Vector2(0, 208), new Vector2(700, 50), "HOW TO PLAY", 40, TextLight, bold: true);
        // The mask hides neighbouring pages, so one page is seen at a time even though they lie
        // side by side in the content.
        var view = Centered("Pages", panel, new Vector2(0, 24), new Vector2(700, 300), typeof(Image), typeof(RectMask2D), typeof(ScrollRect), typeof(HorizontalScrollSnap));
        Box(view, new Color(0f, 0f, 0f, 0.01f), rounded: false, raycast: true);
        var content = Node("Content", view);
        var scroll = view.GameObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Viewport = view;
        s._horizontalScrollSnap = view.GameObject.GetComponent<HorizontalScrollSnap>();
        s._contentParent = content;
        var dots = Centered("Dots", panel, new Vector2(0, -146), new Vector2(300, 30), typeof(HorizontalLayoutGroup));
        var h = dots.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // The markers keep the 60 by 24 set in PageDot. Five of them fill the 300 wide row.
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        h.ChildForceExpandWidth = false;
        s._togglesParent = dots;
        // The arrows reach from 355 to 425 on either side, between the pages' edge at 350 and the
        // panel's at 450, so they cover neither text nor border.
        s._prevButton = Button("PrevPage", panel, new Vector2(0.5f), new Vector2(-390, 24), new Vector2(70, 90), "<", Card, 44);
        s._nextButton = Button("NextPage", panel, new Vector2(0.5f), new Vector2(390, 24), new Vector2(70, 90), ">", Accent, 44, Ink);
        s._playButton = Button("TutorialPlayButton", panel, new Vector2(0.5f), new Vector2(0, -206), new Vector2(280, 70), "GOT IT!", Go, 36);
        return s;
    }
}

/*
 * Creates UI nodes in code and stores references to them in the fields of the behaviours that will
 * drive them. Build is the way in: it runs FillIcons on the shared catalogue, gets the screen from
 * the caller's factory, then attaches the strip, the scroll view, the Jump buttons and the Popup
 * to it. Checkpoints and rewards are not placed on the road here. They are described by static
 * templates: the screen receives s_checkpoint, each checkpoint made from it receives s_rewards,
 * and RewardTemplate lays out the four reward kinds from one shared card.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using static Sinkhole.Game.Common.UiNodes;
using static Sinkhole.Game.Menu.MenuStyle;

namespace Sinkhole.Game.Menu;

/// <summary>Builds the trophy road tab: the progress strip, the road of checkpoints, the jump buttons and the reward popup.</summary>
public static class TrophyRoadBuilder
{
    /// <summary>
    /// Used for the checkpoint's own width, its preferred layout width and its track. Keep the
    /// three equal, or the track no longer spans exactly one checkpoint.
    /// </summary>
    const float CardWidth = 176f;

    /// <summary>A round icon: a disc of <paramref name="color"/> with a lighter rim, and a darker centre mark.</summary>
    public static Texture2D Disc(Color32 color, string name, bool ring = false)
    {
        // Side of the square texture in pixels. The radii below are fractions of half this side,
        // so changing it alters sharpness and not proportions.
        const int n = 48;
        var t = new Texture2D(n, n) { Name = name };
        var px = new Color32[n * n];
        // Each channel is clamped before the cast, because a byte would wrap: the coin's red is
        // 245 + 60 = 305, which becomes 255 here but would become 49 without the Min.
        var light = new Color32((byte)Math.Min(255, color.r + 60), (byte)Math.Min(255, color.g + 60), (byte)Math.Min(255, color.b + 60), 255);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps the pixel's centre to the range -1 to 1, so r below is 0 in the middle and
                // 1 at the edge of the inscribed circle. For n = 48, x = 0 gives -0.979 and x = 24
                // gives 0.021.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // The tests run from the outside in, so their order matters. Along row 24, x = 0
                // has r = 0.98 and stays empty, x = 1 to 4 fall in the rim (0.94 down to 0.81),
                // and x = 5 at 0.77 takes the main colour. The dark centre appears only with ring
                // set and r under 0.4.
                px[y * n + x] = r > 0.97f ? default : r > 0.8f ? light : ring && r < 0.4f ? new Color32(20, 20, 30, 255) : color;
            }
        // The pixels are filled in one array and handed over in a single call; Apply then makes
        // the change take effect on the texture.
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>Gives the catalogue's rewards, power-ups and cities an icon where they have none.</summary>
    public static void FillIcons(CatalogueAssets c)
    {
        // One coin disc and one gem disc are shared by all the rewards below that lack an icon,
        // instead of one texture per reward.
        var coin = Disc(new Color32(245, 190, 40, 255), "CoinIcon");
        var gem = Disc(new Color32(180, 110, 255, 255), "GemIcon");
        foreach (var r in c.CurrencyRewardDataSo.CurrencyRewards)
        {
            // Every currency type other than Gem gets the coin.
            var icon = r.CurrencyType == CurrencyType.Gem ? gem : coin;
            // Assigns only when the icon is null, so icons set by the catalogue, or by an earlier
            // run of this method, are kept.
            r.CurrencyIcon ??= icon;
            r.RewardIcon ??= icon;
        }
        var skillColors = new Dictionary<SkillType, Color32>
        {
            [SkillType.SkillType1] = new(240, 90, 70, 255), [SkillType.SkillType2] = new(70, 150, 240, 255), [SkillType.SkillType3] = new(90, 200, 110, 255),
        };
        // The disc is built only for a skill without an icon, since the right side of ??= is not
        // evaluated otherwise. A skill type missing from the table gets light grey.
        foreach (var s in c.SkillsDataSo.SkillDataList)
            s.Icon ??= Disc(skillColors.GetValueOrDefault(s.SkillType, new Color32(200, 200, 200, 255)), "Skill" + s.ID, ring: true);
        // Must follow the skills loop, because a power-up borrows the icon of the first skill with
        // the same SkillType. Run earlier, it would copy a null. With no matching skill the icon
        // stays null.
        foreach (var p in c.PowerUpRewardsSO.PowerUpRewards)
            p.Icon ??= c.SkillsDataSo.SkillDataList.Find(s => s.SkillType == p.SkillType)?.Icon;
        foreach (var city in c.CityContentDataSo.CityContentDataList)
            city.CityIcon ??= Disc(new Color32(110, 200, 140, 255), "City" + city.ID, ring: true);
    }

    // ---- reward looks ----

    static Template RewardTemplate<T>(string name) where T : TrophyRoadRewardBase, new() => new(name, go =>
    {
        // The root is a fixed 150 by 170 card pinned to the centre of its parent, the same size as
        // the RewardPlace node of a checkpoint, so a reward fills that slot exactly.
        var rt = (RectTransform)go.AddComponent<RectTransform>().Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(150, 170);
        var reward = go.AddComponent<T>();
        var card = Stretch(Node("Card", rt, typeof(Image), typeof(Button)));
        var b = card.GameObject.GetComponent<Button>()!;
        // The card's box is both the graphic the button tints and the surface that takes the
        // pointer, hence raycast: true.
        b.TargetGraphic = Box(card, Card, raycast: true);
        reward._interactableButton = b;
        var icon = Centered("Icon", card, new Vector2(0, 26), new Vector2(72, 72), typeof(RawImage));
        reward._icon = icon.GameObject.GetComponent<RawImage>();
        // The icon is kept out of hit tests, so a tap on it lands on the card and its button.
        reward._icon!.RaycastTarget = false;
        reward._amountTxt = Label("Amount", card, new Vector2(0, -26), new Vector2(136, 28), "", 24, TextLight, bold: true);
        reward._nameField = Label("Name", card, new Vector2(0, -26), new Vector2(136, 28), "", 20, TextLight, bold: true);
        // Amount and Name are created at the same place, (0, -26), so they would overlap if both
        // were shown. Currency keeps only the amount; skin and city keep only the name. A power-up
        // needs both, so its amount moves up to (38, 48) beside the icon and shrinks from 24 to
        // 22.
        if (reward is TrophyRoadCurrencyReward) reward._nameField.GameObject.SetActive(false);
        else if (reward is TrophyRoadSkinReward or TrophyRoadCityReward) reward._amountTxt.GameObject.SetActive(false);
        else
        {
            reward._amountTxt.Transform.LocalPosition = new Vector3(38, 48, 0);
            reward._amountTxt.FontSize = 22;
        }
        reward._visualStatusParents = ClaimTags(card, new Vector2(0, -62), new Vector2(134, 32), 20);
    });

    /// <summary>
    /// Pairs each reward type with the template that draws it. A new RewardType needs an entry
    /// here, and its reward class needs a look at the branches in RewardTemplate, where an unlisted
    /// class falls into the power-up layout.
    /// </summary>
    static readonly List<(RewardType, Template)> s_rewards =
    [
        (RewardType.Currency, RewardTemplate<TrophyRoadCurrencyReward>("CurrencyReward")),
        (RewardType.PowerUp, RewardTemplate<TrophyRoadPowerUpReward>("PowerUpReward")),
        (RewardType.Skin, RewardTemplate<TrophyRoadSkinReward>("SkinReward")),
        (RewardType.City, RewardTemplate<TrophyRoadCityReward>("CityReward")),
    ];

    // ---- checkpoint ----

    static readonly Template s_checkpoint = new("Checkpoint", go =>
    {
        var rt = (RectTransform)go.AddComponent<RectTransform>().Transform;
        rt.SizeDelta = new Vector2(CardWidth, 330);
        go.AddComponent<LayoutElement>().PreferredWidth = CardWidth;
        var cp = go.AddComponent<TrophyRoadCheckpointBehaviour>();
        // The one static list is handed to each checkpoint, so treat it as read-only: a change
        // made through one checkpoint would reach the others.
        cp.RewardTemplates = s_rewards;

        var need = Centered("Need", rt, new Vector2(0, 138), new Vector2(150, 40), typeof(Image));
        Box(need, Bar);
        var trophy = Centered("Trophy", need, new Vector2(-44, 0), new Vector2(26, 26), typeof(Image));
        Box(trophy, Trophy, rounded: false).Sprite = Circle;
        cp._requiredAmountText = Label("Amount", need, new Vector2(14, 0), new Vector2(100, 34), "0", 26, TextLight, bold: true);

        // An empty slot of the reward card's size; the reward itself is not created here.
        cp.RewardPlace = Centered("RewardPlace", rt, new Vector2(0, 14), new Vector2(150, 170));

        var track = Centered("Track", rt, new Vector2(0, -112), new Vector2(CardWidth, 14), typeof(Image));
        Box(track, Bar, rounded: false);
        var fill = Stretch(Node("Fill", track, typeof(Image)));
        var fillImage = Box(fill, Trophy, rounded: false);
        // A horizontally filled image shows progress by its fill fraction, so the bar's rectangle
        // can stay stretched over the track and need not be resized.
        fillImage.Type = Image.ImageType.Filled;
        fillImage.FillMethod = Image.FillMethodType.Horizontal;
        cp._slider = fillImage;

        var progress = Centered("Progress", rt, new Vector2(0, -142), new Vector2(110, 32), typeof(Image));
        Box(progress, Accent);
        cp._progressText = Label("Text", progress, Vector2.Zero, new Vector2(100, 28), "", 22, Ink, bold: true);
        // The parent badge is stored beside its text so that the two can be shown or hidden
        // together.
        cp._progressTextParent = progress.GameObject;

        // One dot per status, all at the same point on the middle of the track. They start hidden
        // because only one should show at a time, and the list links each status to the object to
        // switch on.
        foreach (var (status, color) in new[] { (CheckpointStatus.Completed, Go), (CheckpointStatus.InProgress, Accent), (CheckpointStatus.Locked, Locked) })
        {
            var dot = Centered(status + "Dot", rt, new Vector2(0, -112), new Vector2(24, 24), typeof(Image));
            Box(dot, color, rounded: false).Sprite = Circle;
            dot.GameObject.SetActive(false);
            cp._checkpointVisualStatusList.Add((status, dot.GameObject));
        }
    });

    /// <summary>
    /// The factory creates the screen object under screens for the given tab; this method only
    /// fills it in. It returns the same screen, with its fields pointing at the nodes built below.
    /// </summary>
    public static UI_TrophyRoadManager Build(RectTransform screens, Func<RectTransform, TabType, UI_TrophyRoadManager> screen)
    {
        // Comes first, so that catalogue entries already have their icons when the screen is
        // created.
        FillIcons(CatalogueContent.Shared);
        var s = screen(screens, TabType.TrophyRoadTab);
        s.CheckpointTemplate = s_checkpoint;
        s._canvasGroup = s.GetComponent<CanvasGroup>();

        // Progress strip.
        var strip = At("Progress", s.Transform, new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(600, 56), typeof(Image));
        // Positions in the strip are measured from its centre, so its 600 units run from -300 to
        // 300. The bar covers -70 to 150 and the next reward block 170 to 290; moving or widening
        // one means checking its neighbours.
        Box(strip, Bar);
        var widget = strip.GameObject.AddComponent<TrophyRoadProgressMenuController>();
        var trophy = Centered("Trophy", strip, new Vector2(-270, 0), new Vector2(34, 34), typeof(Image));
        Box(trophy, Trophy, rounded: false).Sprite = Circle;
        widget._trophyCountText = Label("Count", strip, new Vector2(-212, 0), new Vector2(70, 40), "0", 28, TextLight, TextAnchor.MiddleLeft, bold: true);
        Label("Label", strip, new Vector2(-128, 0), new Vector2(100, 30), "TROPHIES", 16, Muted, bold: true);
        var bar = Centered("Bar", strip, new Vector2(40, 0), new Vector2(220, 26), typeof(Image));
        Box(bar, Card, rounded: false);
        var fill = Stretch(Node("Fill", bar, typeof(Image)));
        var fillImage = Box(fill, Trophy, rounded: false);
        fillImage.Type = Image.ImageType.Filled;
        fillImage.FillMethod = Image.FillMethodType.Horizontal;
        widget._currentProgressSlider = fillImage;
        widget._progressText = Label("Text", strip, new Vector2(40, 0), new Vector2(210, 24), "", 18, TextLight, bold: true);
        var next = Centered("NextReward", strip, new Vector2(230, 0), new Vector2(120, 48));
        Label("Label", next, new Vector2(-26, 0), new Vector2(64, 30), "NEXT", 16, Muted, bold: true);
        var nextIcon = Centered("Icon", next, new Vector2(30, 0), new Vector2(42, 42), typeof(RawImage));
        widget._nextRewardIcon = nextIcon.GameObject.GetComponent<RawImage>();
        // The whole block, label included, is stored as the parent, so hiding it removes the word
        // NEXT along with the icon.
        widget._nextRewardParent = next.GameObject;
        s._trophyRoadProgressMenuController = widget;

        // The road.
        var viewRoot = At("Road", s.Transform, new Vector2(0.5f), new Vector2(0, -36), new Vector2(1240, 400), typeof(Image));
        Box(viewRoot, Panel, raycast: true);
        s._scrollViewCanvas = viewRoot.GameObject;
        // The scroll area is 24 narrower and 16 lower than the panel, which leaves a border of 12
        // at the sides and 8 above and below.
        var (scroll, content) = HorizontalRoad(viewRoot, Vector2.Zero, new Vector2(1216, 384), 20);
        s._scrollRect = scroll;
        s._checkpointContentParent = content;

        // The two buttons mirror each other: each is anchored to its own edge of the road panel
        // and moved 14 inwards. They are children of the panel and not of the scrolled content, so
        // they stay put while the road moves.
        s._leftButton = Jump(viewRoot, "JumpLeft", new Vector2(0f, 0.5f), new Vector2(14, 0), "<");
        s._rightButton = Jump(viewRoot, "JumpRight", new Vector2(1f, 0.5f), new Vector2(-14, 0), ">");
        s.ClaimableRewardPopup = Popup(s.Transform);
        return s;
    }

    /// <summary>
    /// Builds one jump button and connects its parts; the scroll target is not set here. The arrow
    /// is doubled for the label, so "&lt;" is shown as "&lt;&lt;".
    /// </summary>
    static ScrollTeleportButton Jump(RectTransform parent, string name, Vector2 anchor, Vector2 pos, string arrow)
    {
        var rt = At(name, parent, anchor, pos, new Vector2(96, 96), typeof(Image), typeof(Button));
        var b = rt.GameObject.GetComponent<Button>()!;
        b.TargetGraphic = Box(rt, Go, raycast: true);
        var icon = Centered("Icon", rt, new Vector2(0, 10), new Vector2(48, 48), typeof(RawImage));
        icon.GameObject.GetComponent<RawImage>()!.RaycastTarget = false;
        Label("Arrow", rt, new Vector2(0, -30), new Vector2(80, 30), arrow + arrow, 24, TextLight, bold: true);
        var j = rt.GameObject.AddComponent<ScrollTeleportButton>();
        j._button = b;
        j._icon = icon.GameObject.GetComponent<RawImage>();
        return j;
    }

    /// <summary>
    /// Builds the reward popup under any given transform and returns it with its fields connected.
    /// Texts and icon start empty, and the rarity boxes start in the plain card colour.
    /// </summary>
    public static ClaimableRewardPopup Popup(Transform screen)
    {
        var root = Stretch(Node("RewardPopup", screen, typeof(Image)));
        // The dark backdrop stretches over the whole parent and takes the pointer, so taps beside
        // the panel do not reach the screen beneath.
        Box(root, new Color(0.02f, 0.03f, 0.08f, 0.7f), rounded: false, raycast: true);
        var popup = root.GameObject.AddComponent<ClaimableRewardPopup>();
        var panel = Centered("Panel", root, new Vector2(0, 10), new Vector2(480, 400), typeof(Image));
        Box(panel, Panel, raycast: true);
        Label("Title", panel, new Vector2(0, 160), new Vector2(440, 48), "YOU GOT", 34, Muted, bold: true);
        // The group holds only the two coloured boxes, so fading it leaves the icon and the rarity
        // name tag, which are children of the panel, untouched.
        var band = Centered("Rarity", panel, new Vector2(0, 50), new Vector2(200, 150), typeof(CanvasGroup));
        var main = Box(Stretch(Node("Main", band, typeof(Image))), Card);
        var secondary = Box(Centered("Glow", band, Vector2.Zero, new Vector2(170, 120), typeof(Image)), Card);
        var icon = Centered("Icon", panel, new Vector2(0, 50), new Vector2(110, 110), typeof(RawImage));
        popup._rewardIcon = icon.GameObject.GetComponent<RawImage>();
        var tag = Centered("RarityName", panel, new Vector2(0, -40), new Vector2(160, 30), typeof(Image));
        popup._rarityNameBG = Box(tag, Card);
        popup._rarityName = Label("Text", tag, Vector2.Zero, new Vector2(150, 26), "", 18, Ink, bold: true);
        popup._rarityParent = band.GameObject.GetComponent<CanvasGroup>();
        popup._mainRarityImage = main;
        popup._secondaryRarityImage = secondary;
        popup._rewardName = Label("Name", panel, new Vector2(0, -84), new Vector2(440, 44), "", 34, TextLight, bold: true);
        popup._okButton = Button("OkButton", panel, new Vector2(0.5f), new Vector2(-100, -150), new Vector2(180, 64), "OK", Card, 30);
        popup._equipButton = Button("EquipButton", panel, new Vector2(0.5f), new Vector2(100, -150), new Vector2(180, 64), "EQUIP", Go, 30);
        // Gives the popup one colour pair per rarity. The second colour is 35% of the way to
        // white: a channel of 0.2 becomes 0.2 + 0.8 * 0.35 = 0.48.
        foreach (var (r, c) in SkinsScreenBuilder.RarityColors)
            popup._rarityInfos.Add(new PopupRarityInfo { Rarity = r, MainColor = c, SecondaryColor = Color.Lerp(c, Color.White, 0.35f) });
        return popup;
    }
}

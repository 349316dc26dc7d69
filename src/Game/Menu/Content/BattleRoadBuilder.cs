/*
 * Builds the battle road tab as a tree of UI nodes and wires the nodes into the fields of the
 * components that run them. Build first completes the reward icons in the shared catalogue, then
 * gets its screen from the factory passed in, gives it the tier and reward templates, and adds the
 * progress strip, the road, the skip button and the popups. The templates only describe how one
 * tier or one reward card is made. MenuScene calls Build while the menu canvas is inactive and
 * activates the canvas once the fields are set.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using static Sinkhole.Game.Common.UiNodes;
using static Sinkhole.Game.Menu.MenuStyle;

namespace Sinkhole.Game.Menu;

/// <summary>Builds the battle road tab: progress and pass strip, the tiers with their two tracks, the popups.</summary>
public static class BattleRoadBuilder
{
    /// <summary>
    /// Goes into both the rect size and the preferred width of a tier, so the drawn tier and its
    /// layout slot stay equal. A 140 wide reward leaves 15 free on each side.
    /// </summary>
    const float TierWidth = 170f;

    /// <summary>
    /// The card size, 140 by 132, is repeated in the Free and Premium places of the tier template,
    /// so change them together.
    /// </summary>
    static readonly Template s_reward = new("RoadReward", go =>
    {
        var rt = (RectTransform)go.AddComponent<RectTransform>().Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(140, 132);
        var r = go.AddComponent<ClaimableRewardBehaviour>();
        var card = Stretch(Node("Card", rt, typeof(Image), typeof(Button)));
        var b = card.GameObject.GetComponent<Button>()!;
        b.TargetGraphic = Box(card, Card, raycast: true);
        r._interactableButton = b;
        var strip = At("Rarity", card, new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(116, 6), typeof(Image));
        // The strip is registered as a rarity effect and the colours are copied from the skins
        // screen, so a rarity has the same colour on both screens.
        r._rarityEffects.Add(Box(strip, TextLight, rounded: false));
        foreach (var (rarity, color) in SkinsScreenBuilder.RarityColors) r._rarityDataList.Add((rarity, color));
        var icon = Centered("Icon", card, new Vector2(0, 22), new Vector2(54, 54), typeof(RawImage));
        r.Icon = icon.GameObject.GetComponent<RawImage>();
        // The icon takes no pointer hits, which leaves the card graphic beneath it as the click
        // target.
        r.Icon!.RaycastTarget = false;
        r._amountTxt = Label("Amount", card, new Vector2(32, 44), new Vector2(64, 22), "", 16, TextLight, TextAnchor.MiddleRight, bold: true);
        r._rewardName = Label("Name", card, new Vector2(0, -18), new Vector2(128, 24), "", 18, TextLight, bold: true);
        r._visualStatusParents = ClaimTags(card, new Vector2(0, -48), new Vector2(122, 28), 18);
    });

    /// <summary>
    /// Three rows spaced 106 apart: free at 96, number at -10, premium at -116. The free card ends
    /// at 30 and the number dot starts at 17, so 13 stays clear, and the same below. The FREE and
    /// PASS labels in Build repeat 96 and -116 and must move with these rows.
    /// </summary>
    static readonly Template s_tier = new("Tier", go =>
    {
        var rt = (RectTransform)go.AddComponent<RectTransform>().Transform;
        rt.SizeDelta = new Vector2(TierWidth, 350);
        go.AddComponent<LayoutElement>().PreferredWidth = TierWidth;
        var cp = go.AddComponent<CheckpointBehaviour>();
        cp.FreeRewardPlace = Centered("Free", rt, new Vector2(0, 96), new Vector2(140, 132));
        var id = Centered("Id", rt, new Vector2(0, -10), new Vector2(54, 54));
        // One dot per status, stacked in the same spot and all hidden at first. The list pairs
        // each status with its dot, so a status missing here would have no dot to show.
        foreach (var (status, color) in new[] { (CheckpointStatus.Completed, Go), (CheckpointStatus.InProgress, Accent), (CheckpointStatus.Locked, Locked) })
        {
            var dot = Stretch(Node(status + "Dot", id, typeof(Image)));
            Box(dot, color, rounded: false).Sprite = Circle;
            dot.GameObject.SetActive(false);
            cp._checkpointVisualStatusList.Add((status, dot.GameObject));
        }
        // Added after the dots so that the number draws over whichever one is active.
        cp._checkpointIDTextField = Label("Text", id, Vector2.Zero, new Vector2(50, 40), "", 26, TextLight, bold: true);
        cp.PremiumRewardPlace = Centered("Premium", rt, new Vector2(0, -116), new Vector2(140, 132));
        // Only a place for the skip button: the screen has a single button, while each tier
        // carries its own spot for it.
        cp._skipButtonParent = Centered("SkipPlace", rt, new Vector2(74, -10), new Vector2(10, 10));
    });

    public static GraveyardScreenManager Build(RectTransform screens, Func<RectTransform, TabType, GraveyardScreenManager> screen)
    {
        var data = CatalogueContent.Shared.GraveyardDataSo;
        // Fills only icons that are still null and writes them into the shared catalogue, so they
        // outlast this screen. A power-up reward with RewardID 3 takes the icon of the power-up
        // whose ID is 3. A currency other than Gem takes the Money icon, and a type not named here
        // is looked up as a city. If nothing matches, the icon stays null. Both rewards of a tier
        // must exist.
        foreach (var t in data.GraveyardCheckpoints)
            foreach (var r in new[] { t.FreeRewardData, t.PremiumRewardData })
                r.RewardIcon ??= r.RewardType switch
                {
                    RewardType.Currency => r.CurrencyType == CurrencyType.Gem
                        ? CatalogueContent.Shared.CurrencyRewardDataSo.CurrencyRewards.Find(c => c.CurrencyType == CurrencyType.Gem)?.RewardIcon
                        : CatalogueContent.Shared.CurrencyRewardDataSo.CurrencyRewards.Find(c => c.CurrencyType == CurrencyType.Money)?.RewardIcon,
                    RewardType.PowerUp => CatalogueContent.Shared.PowerUpRewardsSO.PowerUpRewards.Find(p => p.ID == r.RewardID)?.Icon,
                    RewardType.Skin => CatalogueContent.Shared.YouTabDataSO.SkinDataList.Find(s => s.PurchasableItemData.ID == r.RewardID)?.PurchasableItemData.Icon,
                    _ => CatalogueContent.Shared.CityContentDataSo.CityContentDataList.Find(c => c.ID == r.RewardID)?.CityIcon,
                };
        var s = screen(screens, TabType.CrownRoadTab);
        s.TierTemplate = s_tier;
        s.RewardTemplate = s_reward;

        // Progress of the tier in progress and the pass.
        var strip = At("Progress", s.Transform, new Vector2(0.5f, 1f), new Vector2(-150, -88), new Vector2(560, 56), typeof(Image));
        Box(strip, Bar);
        var field = strip.GameObject.AddComponent<CurrentProgressShowField>();
        field._progressTitle = Label("Title", strip, new Vector2(-190, 0), new Vector2(170, 30), "BATTLE POINTS", 18, Muted, bold: true);
        var bar = Centered("Bar", strip, new Vector2(30, 0), new Vector2(240, 26), typeof(Image));
        Box(bar, Card, rounded: false);
        var fill = Box(Stretch(Node("Fill", bar, typeof(Image))), Accent, rounded: false);
        // Progress shows through the filled share of the image, so the rect keeps the full size of
        // the bar.
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodType.Horizontal;
        field._slider = fill;
        field._statusText = Label("Status", bar, Vector2.Zero, new Vector2(230, 24), "", 18, TextLight, bold: true);
        Label("NextLabel", strip, new Vector2(200, 0), new Vector2(70, 30), "NEXT", 16, Muted, bold: true);
        field._nextCheckpointField = Label("Next", strip, new Vector2(246, 0), new Vector2(40, 36), "", 26, TextLight, bold: true);
        s._currentProgressShowField = field;

        // The strip spans -430 to 130 and this button 150 to 450, leaving a gap of 20.
        s._activatePremiumButton = Button("PremiumButton", s.Transform, new Vector2(0.5f, 1f), new Vector2(300, -88), new Vector2(300, 56),
            "GET " + data.PremiumPassName.ToUpperInvariant(), Gold, 26, Ink);

        var roadRoot = At("Road", s.Transform, new Vector2(0.5f), new Vector2(0, -36), new Vector2(1240, 400), typeof(Image));
        // Takes pointer hits so that a drag on the panel does not reach the stage's drag surface,
        // whose canvas sorts lower.
        Box(roadRoot, Panel, raycast: true);
        Label("FreeTrack", roadRoot, new Vector2(-560, 96), new Vector2(100, 30), "FREE", 20, Muted, bold: true);
        Label("PremiumTrack", roadRoot, new Vector2(-560, -116), new Vector2(100, 30), "PASS", 20, Gold, bold: true);
        // The view spans -510 to 610 and the track labels -610 to -510, so the tiers scroll beside
        // the labels and not under them.
        var (scroll, content) = HorizontalRoad(roadRoot, new Vector2(50, 0), new Vector2(1120, 384), 10);
        s._scrollViewRect = scroll;
        s._contentParent = content;

        // The skip button rides on the tier in progress.
        var skipRoot = Centered("SkipButton", s.Transform, Vector2.Zero, new Vector2(80, 46), typeof(Image), typeof(Button));
        var skipButton = skipRoot.GameObject.GetComponent<Button>()!;
        skipButton.TargetGraphic = Box(skipRoot, Gem, raycast: true);
        var skip = skipRoot.GameObject.AddComponent<SkipCheckpointButton>();
        skip._skipCheckpointButton = skipButton;
        Label("Title", skipRoot, new Vector2(0, 9), new Vector2(76, 20), "SKIP", 17, TextLight, bold: true);
        skip._currenyTextField = Label("Price", skipRoot, new Vector2(0, -10), new Vector2(76, 20), "", 17, TextLight, bold: true);
        s._skipCheckpointButton = skip;

        // The popups come last among the children so that they draw over the strip and the road.
        s._premiumTicketActivatePopup = PremiumPopup(s.Transform, data);
        s._claimableRewardPopup = TrophyRoadBuilder.Popup(s.Transform);
        return s;
    }

    static PremiumTicketActivatePopup PremiumPopup(Transform screen, GraveyardDataSO data)
    {
        var root = Stretch(Node("PremiumPopup", screen, typeof(Image)));
        // The dimmed backdrop covers the whole screen and takes pointer hits, which keeps clicks
        // off the road behind it.
        Box(root, new Color(0.02f, 0.03f, 0.08f, 0.7f), rounded: false, raycast: true);
        var p = root.GameObject.AddComponent<PremiumTicketActivatePopup>();
        var panel = Centered("Panel", root, new Vector2(0, 10), new Vector2(500, 320), typeof(Image));
        Box(panel, Panel, raycast: true);
        Label("Title", panel, new Vector2(0, 110), new Vector2(460, 50), data.PremiumPassName.ToUpperInvariant(), 40, Gold, bold: true);
        Label("Body", panel, new Vector2(0, 40), new Vector2(460, 60), "Unlock the premium reward of every tier.", 24, TextLight);
        var price = Centered("Price", panel, new Vector2(0, -20), new Vector2(160, 40));
        Box(Centered("Gem", price, new Vector2(-40, 0), new Vector2(30, 30), typeof(Image)), Gem, rounded: false).Sprite = Circle;
        // Left-aligned from -25, where the gem disc ends, so the number starts beside the disc
        // whatever its length.
        p._requiredAmountText = Label("Amount", price, new Vector2(20, 0), new Vector2(90, 36), "", 30, TextLight, TextAnchor.MiddleLeft, bold: true);
        p._closeButton = Button("PremiumClose", panel, new Vector2(0.5f), new Vector2(-110, -104), new Vector2(190, 64), "LATER", Card, 28);
        p._buyButton = Button("PremiumBuy", panel, new Vector2(0.5f), new Vector2(110, -104), new Vector2(190, 64), "BUY", Go, 30);
        return p;
    }
}

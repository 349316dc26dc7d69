/*
 * Assembles the match's HUD in code and hands the finished texts, images and objects to the
 * controllers that drive them. Build makes two canvases under the in-game UI, one for the running
 * match and one for the death screen, and stores each controller on the InGameUIController.
 * BuildFeedback separately creates the haptic, sound and floating-text objects. The layout methods
 * share Panel, Label, Column and Icon, which turn raycasts off, so a tappable element has to turn
 * them on again. Parts that appear only on occasion are left inactive here.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.Audio;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Typography;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using MatchTimer = Sinkhole.Game.Match.TimerScripts.Timer;

namespace Sinkhole.Game.Match;

/// <summary>
/// Builds the match's HUD under the in-game UI root: the players-left and clock pill, the leaderboard, the banner,
/// the win and time-up texts, the last-thirty-seconds counter and the death screen; and the feedback players.
/// </summary>
public static class HudContent
{
    public const int HudSortingOrder = 60;
    /// <summary>
    /// Higher than HudSortingOrder, so the death screen draws over the HUD.
    /// </summary>
    public const int EndScreenSortingOrder = 80;
    /// <summary>
    /// The three phases add up to 0.25 + 1.5 + 0.25 = 2 seconds of banner; each length sets both a
    /// clip's duration and the end of its curves.
    /// </summary>
    public const float BannerOpen = 0.25f;
    public const float BannerHold = 1.5f;
    public const float BannerClose = 0.25f;

    static readonly Color Ink = new(0.07f, 0.08f, 0.12f, 0.82f);
    static readonly Color Gold = new(1f, 0.8f, 0.2f, 1f);
    static readonly Color Soft = new(0.82f, 0.85f, 0.92f, 1f);

    /// <summary>The HUD's controllers on <paramref name="ui"/>'s <see cref="InGameUIController"/>.</summary>
    public static void Build(InGameUIController ui, MatchTimer? timer)
    {
        // The HUD only displays, so its canvas takes no input; the death screen's canvas below
        // does, because it holds the buttons.
        var hud = UiNodes.ScreenCanvas("HudCanvas", HudSortingOrder, takesInput: false);
        hud.Transform.SetParent(ui.Transform, false);

        var info = hud.AddComponent<InformationController>();
        BuildInformation(info, hud.Transform);
        // The timer may be null and is passed on as it is.
        info._timer = timer;
        ui.InformationController = info;

        var board = BuildLeaderboard(hud.Transform);
        ui.LeaderboardController = board;

        var notes = hud.AddComponent<NotificationController>();
        notes._inGameUIController = ui;
        BuildBanner(notes, hud.Transform);
        BuildCenterTexts(notes, hud.Transform);
        ui.NotificationController = notes;

        var end = UiNodes.ScreenCanvas("EndScreenCanvas", EndScreenSortingOrder, takesInput: true);
        end.Transform.SetParent(ui.Transform, false);
        var screen = end.AddComponent<EndScreenController>();
        screen._inGameUIController = ui;
        BuildDeathScreen(screen, end.Transform);
        ui.EndScreenController = screen;
    }

    // ---- Players left and clock ----

    static void BuildInformation(InformationController info, Transform parent)
    {
        // The anchor doubles as the pivot, so the pill hangs 12 units below the middle of the top
        // edge. Its halves are centred at -82 and 82 and are 150 wide, reaching from 7 to 157 on
        // either side: that leaves 14 units in the middle for the divider and 8 at each end of the
        // 330-wide pill.
        var pill = Panel("InfoPill", parent, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(330f, 78f), Ink);
        var count = Label("PlayerCount", pill, new Vector2(-82f, 9f), new Vector2(150f, 50f), 36, Color.White, TextAnchor.MiddleCenter);
        count.FontStyle = FontStyle.Bold;
        count.Value = "13/13";
        Label("AliveCaption", pill, new Vector2(-82f, -24f), new Vector2(150f, 22f), 17, Soft, TextAnchor.MiddleCenter).Value = "ALIVE";
        var split = Panel("Split", pill, new Vector2(0.5f), Vector2.Zero, new Vector2(3f, 52f), new Color(1f, 1f, 1f, 0.25f));
        // Panel assigns the rounded sprite, whose 16-unit corners do not fit a strip 3 units wide;
        // without a sprite it is a plain rectangle.
        split.GetComponent<Image>()!.Sprite = null;
        var clock = Label("Clock", pill, new Vector2(82f, 9f), new Vector2(150f, 50f), 36, Color.White, TextAnchor.MiddleCenter);
        clock.FontStyle = FontStyle.Bold;
        clock.Value = "00:00";
        Label("ClockCaption", pill, new Vector2(82f, -24f), new Vector2(150f, 22f), 17, Soft, TextAnchor.MiddleCenter).Value = "TIME LEFT";
        info._playerCountText = count;
        info._timerText = clock;
    }

    // ---- Leaderboard ----

    public const float RowWidth = 330f;
    public const float RowHeight = 42f;

    /// <summary>
    /// Hangs the board from the top right corner and returns its controller with the rows already
    /// assigned. The root has no graphic of its own; only the header and the rows are drawn.
    /// </summary>
    static LeaderboardController BuildLeaderboard(Transform parent)
    {
        var root = UiNodes.Node("Leaderboard", parent);
        root.AnchorMin = root.AnchorMax = root.Pivot = new Vector2(1f, 1f);
        root.AnchoredPosition = new Vector2(-16f, -14f);
        root.SizeDelta = new Vector2(RowWidth, RowHeight * 5f + 24f);
        var board = root.GameObject.AddComponent<LeaderboardController>();

        var header = UiNodes.Node("Header", root);
        header.AnchorMin = header.AnchorMax = header.Pivot = new Vector2(0.5f, 1f);
        header.SizeDelta = new Vector2(RowWidth, 22f);
        header.GameObject.AddComponent<Image>().Color = Ink;
        header.GetComponent<Image>()!.Sprite = HudArt.Panel;
        header.GetComponent<Image>()!.Type = Image.ImageType.Sliced;
        header.GetComponent<Image>()!.RaycastTarget = false;
        // The headings use the same x offsets as the row cells below (50, 196, 286), so a column
        // moved in one place must be moved in the other too.
        Column(header, "NameHeader", 50f, 170f, 16, Soft, TextAnchor.MiddleLeft).Value = "PLAYER";
        Column(header, "ScoreHeader", 196f, 80f, 16, Soft, TextAnchor.MiddleRight).Value = "SCORE";
        Column(header, "KillsHeader", 286f, 40f, 16, Soft, TextAnchor.MiddleRight).Value = "KILLS";

        // The controller's own constant sets the number of rows, so the array always has the
        // length it declares.
        var rows = new LeaderboardRankingLineItem[LeaderboardController.ShownRows];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = UiNodes.Node($"Row{i}", root, typeof(Image));
            row.AnchorMin = row.AnchorMax = row.Pivot = new Vector2(0.5f, 1f);
            // The 22-unit header leaves a gap of 2 before the first row, and each row starts 46
            // below the last: 24, 70, 116 and so on.
            row.AnchoredPosition = new Vector2(0f, -24f - i * (RowHeight + 4f));
            row.SizeDelta = new Vector2(RowWidth, RowHeight);
            var bg = row.GameObject.GetComponent<Image>()!;
            bg.Sprite = HudArt.Panel;
            bg.Type = Image.ImageType.Sliced;
            bg.RaycastTarget = false;
            var item = row.GameObject.AddComponent<LeaderboardRankingLineItem>();
            item._backgroundImg = bg;
            // Computer holes and the player get the same sprite, so switching between the two does
            // not change a row's shape.
            item._aiSprite = item._playerSprite = HudArt.Panel;
            item._rankingText = Column(row, "Rank", 8f, 34f, 24, Gold, TextAnchor.MiddleCenter);
            item._name = Column(row, "Name", 50f, 170f, 22, Color.White, TextAnchor.MiddleLeft);
            item._score = Column(row, "Score", 196f, 80f, 22, Color.White, TextAnchor.MiddleRight);
            item._killCount = Column(row, "Kills", 286f, 36f, 22, Color.White, TextAnchor.MiddleRight);
            // Rows start hidden, so no empty lines show before there is a ranking to fill them.
            row.GameObject.SetActive(false);
            rows[i] = item;
        }
        board._leaderboardRankingLineItems = rows;
        return board;
    }

    /// <summary>A text filling a column of a row from <paramref name="x"/> (from the row's left).</summary>
    static Text Column(RectTransform row, string name, float x, float width, int size, Color color, TextAnchor align)
    {
        // Both anchors lie on the row's left edge but span its full height, so a SizeDelta height
        // of 0 means "as tall as the parent" (42 in a row, 22 in the header), while the width
        // stays absolute.
        var rt = UiNodes.Node(name, row, typeof(Text));
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, 0f);
        rt.SizeDelta = new Vector2(width, 0f);
        return Style(rt.GameObject.GetComponent<Text>()!, size, color, align);
    }

    // ---- Banner ----

    static void BuildBanner(NotificationController notes, Transform parent)
    {
        // The offset of 102 is the pill's 12 plus its height of 78 plus a gap of 12. Changing the
        // pill's height means moving this too.
        var holder = Panel("NotificationHolder", parent, new Vector2(0.5f, 1f), new Vector2(0f, -102f), new Vector2(640f, 66f), Ink);
        var text = Label("NotificationText", holder, Vector2.Zero, new Vector2(520f, 60f), 28, Color.White, TextAnchor.MiddleCenter);
        text.FontStyle = FontStyle.Bold;
        // Long messages shrink from 28 down to 16 points to fit between the icons. The text ends
        // 260 from the centre and the icons, 46 wide at 288, begin at 265.
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 16;
        text.ResizeTextMaxSize = 28;
        var left = Icon("LeftImage", holder, new Vector2(-288f, 0f));
        var right = Icon("RightImage", holder, new Vector2(288f, 0f));

        // The relay reads its entries when it wakes: the banner is put together asleep, woken once, then rests hidden.
        holder.GameObject.SetActive(false);
        var animator = holder.GameObject.AddComponent<Animator>();
        // Disabled so that the brief wake-up below does not start the banner; it has to be enabled
        // before the banner can play.
        animator.Enabled = false;
        animator.Controller = BannerController();
        var relay = holder.GameObject.AddComponent<NotificationEventListener>();
        // These names are the same constants that name the open and close clips in
        // BannerController, which is how the relay's entries correspond to the clips. The hold
        // clip has no entry.
        relay._animationData.Add(new NotificationEventListener.AnimationData { AnimationName = NotificationController.OpenAnimation });
        relay._animationData.Add(new NotificationEventListener.AnimationData { AnimationName = NotificationController.CloseAnimation });
        relay.GameObject.SetActive(true);
        relay.GameObject.SetActive(false);

        notes._notificationHolderParent = holder.GameObject;
        notes._notificationAnimator = animator;
        notes._notificationText = text;
        notes._notificationLeftImage = left;
        notes._notificationRightImage = right;
        // Both sides take the same picture: the kill icon for deaths, the event icon for the
        // last-seconds notice.
        notes._notificationDeathLeftSprite = notes._notificationDeathRightSprite = HudArt.KillIcon;
        notes._notificationLastSecondLeftSprite = notes._notificationLastSecondRightSprite = HudArt.EventIcon;
    }

    /// <summary>
    /// Built on first use and then shared by the banners of later matches, so a change made to it
    /// at run time would reach all of them.
    /// </summary>
    static AnimatorController? s_banner;

    /// <summary>Open (pops in), hold, close (folds away), then an empty rest state.</summary>
    static AnimatorController BannerController()
    {
        if (s_banner is not null) return s_banner;
        var c = new AnimatorController("Banner");
        // Open writes both axes, from 0.4 to 1, so it also restores the height that an earlier
        // close brought down to 0.
        var open = new AnimationClip(NotificationController.OpenAnimation, BannerOpen)
            .AddTrack(ClipProperty.LocalScaleX, AnimationCurve.EaseInOut(0f, 0.4f, BannerOpen, 1f))
            .AddTrack(ClipProperty.LocalScaleY, AnimationCurve.EaseInOut(0f, 0.4f, BannerOpen, 1f));
        var hold = new AnimationClip("NotificationHold", BannerHold)
            .AddTrack(ClipProperty.LocalScaleX, AnimationCurve.Constant(0f, BannerHold, 1f))
            .AddTrack(ClipProperty.LocalScaleY, AnimationCurve.Constant(0f, BannerHold, 1f));
        // Only the height is animated, so the banner folds flat at full width.
        var close = new AnimationClip(NotificationController.CloseAnimation, BannerClose)
            .AddTrack(ClipProperty.LocalScaleY, AnimationCurve.EaseInOut(0f, 1f, BannerClose, 0f));
        var sOpen = c.AddState(open.Name, open);
        var sHold = c.AddState(hold.Name, hold);
        var sClose = c.AddState(close.Name, close);
        // A state without a clip ends the chain; with no transition out of it, the banner does not
        // loop back to open.
        var sRest = c.AddState("NotificationRest");
        // The transitions depend on exit time alone and need no parameter, so entering the open
        // state once carries the banner through hold and close to rest.
        sOpen.AddTransition(sHold).AfterExitTime();
        sHold.AddTransition(sClose).AfterExitTime();
        sClose.AddTransition(sRest).AfterExitTime();
        c.DefaultState = sOpen;
        return s_banner = c;
    }

    // ---- Win, time-up, last thirty seconds ----

    static void BuildCenterTexts(NotificationController notes, Transform parent)
    {
        // This text and the next are built at the same spot and start hidden; showing both
        // together would print one over the other.
        notes._youWonText = BigText("YouWonText", parent, "YOU WON!", Gold);
        notes._timeIsUpText = BigText("TimeIsUpText", parent, "TIME IS UP!", Color.White);

        // The banner spans 102 to 168 below the top edge, so at 170 the counter sits just under it
        // and both can be visible.
        var last = Panel("LastThirtySecond", parent, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(110f, 80f), Ink);
        var number = Label("LastThirtySecondText", last, Vector2.Zero, new Vector2(110f, 80f), 52, new Color(1f, 0.35f, 0.3f, 1f), TextAnchor.MiddleCenter);
        number.FontStyle = FontStyle.Bold;
        number.Value = "30";
        // Hidden through its parent, so the backing panel and the number appear and disappear
        // together.
        last.GameObject.SetActive(false);
        notes._lastThirtySecondParent = last.GameObject;
        notes._lastThirtySecondText = number;
    }

    /// <summary>A large centred text over a dark copy of itself, for contrast over the city.</summary>
    static GameObject BigText(string name, Transform parent, string value, Color color)
    {
        var root = UiNodes.Centered(name, parent, new Vector2(0f, 40f), new Vector2(700f, 120f));
        // Created before the main text so that it is drawn beneath it, shifted 4 right and 4 down.
        // It is a separate Text, so changing the wording later means setting both values.
        var shadow = Label("Shadow", root, new Vector2(4f, -4f), new Vector2(700f, 120f), 60, new Color(0f, 0f, 0f, 0.7f), TextAnchor.MiddleCenter);
        var text = Label("Text", root, Vector2.Zero, new Vector2(700f, 120f), 60, color, TextAnchor.MiddleCenter);
        shadow.FontStyle = text.FontStyle = FontStyle.Bold;
        shadow.Value = text.Value = value;
        root.GameObject.SetActive(false);
        // The root is returned rather than the text, so one SetActive switches the text and its
        // shadow.
        return root.GameObject;
    }

    // ---- Death screen ----

    static void BuildDeathScreen(EndScreenController screen, Transform parent)
    {
        // Stretched over the whole canvas to dim the match behind. Unlike the images from Panel,
        // this one keeps the default raycast setting.
        var holder = UiNodes.Node("DeathScreen", parent, typeof(Image));
        holder.Stretch();
        var shade = holder.GameObject.GetComponent<Image>()!;
        shade.Color = new Color(0.03f, 0.03f, 0.06f, 0.78f);

        var title = Label("Title", holder, new Vector2(0f, 220f), new Vector2(900f, 90f), 64, new Color(1f, 0.36f, 0.3f, 1f), TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.Value = "GAME OVER";

        // The cards are 220 wide and 260 apart, which leaves 40 between them.
        // EndScreenController.Show writes the values before the holder becomes visible.
        screen._deathScreenRankText = Stat(holder, "Rank", "PLACE", -260f);
        screen._deathScreenScoreText = Stat(holder, "Score", "SCORE", 0f);
        screen._deathScreenKillCountText = Stat(holder, "Kills", "KILLS", 260f);

        // The countdown bar: tapping it leaves as well.
        var bar = Panel("Slider", holder, new Vector2(0.5f), new Vector2(0f, -120f), new Vector2(560f, 54f), new Color(1f, 1f, 1f, 0.16f));
        // Panel switched raycasts off; the bar needs them back to work as a button.
        bar.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        var fill = UiNodes.Node("Fill", bar, typeof(Image));
        fill.Stretch();
        // Insets the fill by 6 on every side. OffsetMax is negative because it is measured from
        // the top right corner, so the fill is 548 by 42 inside the 560 by 54 bar.
        fill.OffsetMin = new Vector2(6f, 6f);
        fill.OffsetMax = new Vector2(-6f, -6f);
        var fillImage = fill.GameObject.GetComponent<Image>()!;
        // FillAmount only has an effect on a Filled image; the countdown raises it from 0 to 1,
        // growing the bar horizontally.
        fillImage.Type = Image.ImageType.Filled;
        fillImage.FillMethod = Image.FillMethodType.Horizontal;
        fillImage.Color = new Color(1f, 0.62f, 0.15f, 0.95f);
        // Neither the fill nor the labels take raycasts, so a tap anywhere on the bar lands on the
        // bar's own image.
        fillImage.RaycastTarget = false;
        var caption = Label("SliderCaption", bar, new Vector2(-80f, 0f), new Vector2(360f, 50f), 26, Color.White, TextAnchor.MiddleCenter);
        caption.Value = "BACK TO MENU IN";
        // The seconds are a text of their own because the countdown rewrites only them, while the
        // caption stays fixed.
        var seconds = Label("SliderText", bar, new Vector2(150f, 0f), new Vector2(120f, 50f), 32, Color.White, TextAnchor.MiddleCenter);
        seconds.FontStyle = FontStyle.Bold;
        seconds.Value = "5s";
        screen._sliderImage = fillImage;
        screen._sliderText = seconds;
        var revive = bar.GameObject.AddComponent<Button>();
        revive.TargetGraphic = bar.GameObject.GetComponent<Image>();
        // Both buttons start locked and have no listener yet; EndScreenController.Show adds the
        // route and unlocks them when the screen opens.
        revive.Interactable = false;
        // The whole countdown bar is the revive button. Its click gets the same route to the menu
        // as the continue button.
        screen._reviveButton = revive;

        var cont = Panel("ContinueButton", holder, new Vector2(0.5f), new Vector2(0f, -230f), new Vector2(340f, 84f), new Color(0.18f, 0.72f, 0.35f, 1f));
        cont.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        var label = Label("Label", cont, Vector2.Zero, new Vector2(340f, 80f), 38, Color.White, TextAnchor.MiddleCenter);
        label.FontStyle = FontStyle.Bold;
        label.Value = "CONTINUE";
        var button = cont.GameObject.AddComponent<Button>();
        button.TargetGraphic = cont.GameObject.GetComponent<Image>();
        button.Interactable = false;
        screen._continueButton = button;

        // EndScreenController.IsShown reads this object's active flag, so it must start inactive,
        // and the screen must be hidden through this object rather than through the canvas.
        holder.GameObject.SetActive(false);
        screen._deathScreenHolderParent = holder.GameObject;
    }

    /// <summary>
    /// Makes one card with a large number over a small caption and returns only the number, the
    /// part that changes. The x offset is measured from the centre of the screen.
    /// </summary>
    static Text Stat(RectTransform parent, string name, string caption, float x)
    {
        var card = Panel(name + "Card", parent, new Vector2(0.5f), new Vector2(x, 40f), new Vector2(220f, 150f), new Color(1f, 1f, 1f, 0.1f));
        var value = Label(name + "Value", card, new Vector2(0f, 14f), new Vector2(210f, 90f), 72, Color.White, TextAnchor.MiddleCenter);
        value.FontStyle = FontStyle.Bold;
        value.Value = "0";
        Label(name + "Caption", card, new Vector2(0f, -52f), new Vector2(210f, 32f), 22, Soft, TextAnchor.MiddleCenter).Value = caption;
        return value;
    }

    // ---- Pieces ----

    static RectTransform Panel(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        // One anchor value sets both anchors and the pivot, so pos is the distance between the
        // same point on panel and parent: with (0.5, 1) a y of -12 puts the top edge 12 below the
        // parent's top, and with (0.5, 0.5) pos runs from centre to centre.
        var rt = UiNodes.Node(name, parent, typeof(Image));
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        var img = rt.GameObject.GetComponent<Image>()!;
        img.Sprite = HudArt.Panel;
        img.Type = Image.ImageType.Sliced;
        img.Color = color;
        img.RaycastTarget = false;
        return rt;
    }

    /// <summary>
    /// The position is relative to the parent's centre, so left and right counterparts differ only
    /// in sign.
    /// </summary>
    static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, int fontSize, Color color, TextAnchor align)
    {
        var rt = UiNodes.Centered(name, parent, pos, size, typeof(Text));
        return Style(rt.GameObject.GetComponent<Text>()!, fontSize, color, align);
    }

    /// <summary>
    /// Shared by Label and Column. Overflow lets a text wider than its box run past the edge
    /// instead of wrapping to a second line, and the text is returned so that callers can set its
    /// value in the same statement.
    /// </summary>
    static Text Style(Text t, int size, Color color, TextAnchor align)
    {
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>
    /// Leaves the sprite empty, since the notification's kind decides the picture. The aspect is
    /// preserved so that a sprite that is not square is not stretched to the 46-unit box.
    /// </summary>
    static Image Icon(string name, Transform parent, Vector2 pos)
    {
        var rt = UiNodes.Centered(name, parent, pos, new Vector2(46f), typeof(Image));
        var img = rt.GameObject.GetComponent<Image>()!;
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        return img;
    }

    // ---- Feedback players ----

    /// <summary>The haptic and sound players with synthesised clips, and the floating-text spawner.</summary>
    public static void BuildFeedback()
    {
        new GameObject("HapticPlayer").AddComponent<HapticPlayer>();

        var soundRoot = new GameObject("SoundPlayer");
        // Kept inactive until the slots are in place, so that the player wakes with its table
        // filled.
        soundRoot.SetActive(false);
        var sounds = soundRoot.AddComponent<SoundPlayer>();
        // A slot carries no name or key for lookup, only its place in this array. Inserting or
        // reordering entries therefore changes which sound an index stands for.
        sounds._audioData =
        [
            Slot(soundRoot, SoundSynth.Chime(1.2f, 0.45f), combo: true),
            Slot(soundRoot, SoundSynth.Pop(1f, 0.5f), randomPitch: (0.9f, 1.15f)),
            Slot(soundRoot, SoundSynth.Thud(1f, 0.85f)),
            Slot(soundRoot, SoundSynth.Chime(0.8f, 0.6f)),
            Slot(soundRoot, SoundSynth.Drop(1f, 0.55f)),
            Slot(soundRoot, SoundSynth.Rumble(1f, 0.18f), loop: true),
            Slot(soundRoot, SoundSynth.Whoosh(0.45f, 0.5f)),
        ];
        soundRoot.SetActive(true);

        var spawner = new GameObject("PooledTextSpawner");
        // The texts rise by the spawner's height plus a half (in the hole's units).
        spawner.Transform.Position = new Vector3(0f, 1.5f, 0f);
        // Inactive for the same reason as the sound player: the template and the height must be
        // set before the spawner wakes.
        spawner.SetActive(false);
        var s = spawner.AddComponent<PooledTextSpawner>();
        s._textTemplate = new Template("FloatingText", go =>
        {
            // A hole's scale is about 1.5 at the start: the text reads about one world unit high there.
            go.Transform.LocalScale = Vector3.One * 2f;
            var t = go.AddComponent<TextMeshWorld>();
            t.ShadowColor = new Color(0f, 0f, 0f, 0.75f);
        });
        spawner.SetActive(true);
    }

    /// <summary>
    /// Gives each clip a child object with its own AudioSource, so one sound's pitch or loop
    /// setting does not affect another that is playing. Without a random range the pitch limits are
    /// both 1; the pop, with (0.9, 1.15), varies between those. Looping sounds get a volume of 0.35
    /// against 0.8 for the rest, as they play on under the others.
    /// </summary>
    static AudioData Slot(GameObject root, AudioClip clip, bool combo = false, bool loop = false, (float Min, float Max)? randomPitch = null)
    {
        var go = new GameObject(clip.Name);
        go.Transform.SetParent(root.Transform, false);
        var source = go.AddComponent<AudioSource>();
        // Otherwise the sources could all start sounding when the root is activated.
        source.PlayOnAwake = false;
        return new AudioData
        {
            Clip = clip,
            Source = source,
            Loop = loop,
            ComboPitch = combo,
            RandomPitch = randomPitch is not null,
            MinimumPitch = randomPitch?.Min ?? 1f,
            MaximumPitch = randomPitch?.Max ?? 1f,
            Volume = loop ? 0.35f : 0.8f,
        };
    }
}

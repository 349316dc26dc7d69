/*
 * Covers the parts behind the menu's 3D stage: PlayerInputBase decides which finger counts,
 * MainMenu_CharacterHandler turns the character by the drag, and CameraFollower moves between the
 * views of the tabs. The first tests feed pointer events or rotation amounts to single components,
 * while the later ones enter the whole menu and check that tabs, camera and character agree.
 * Results often depend on frame time, so two tests replace the shared host with one that has a
 * frame time of their own.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Tests.Menu;

/// <summary>The menu stage: camera views, turning the character and the finger tracking that drives it.</summary>
public sealed class MenuStageTests : MenuTestBase
{
    static PointerEventData Finger(int id, float dx = 0f) => new(id) { Delta = new Vector2(dx, 0f) };

    /// <summary>
    /// Writes down which hook PlayerInputBase calls and for which finger, so the tests can compare
    /// the complete sequence.
    /// </summary>
    sealed class Recorder : PlayerInputBase
    {
        public readonly List<string> Calls = new();
        protected override void OnMultitouchOtherFingersDragged(PointerEventData d) => Calls.Add("other drag " + d.PointerId);
        protected override void OnObjectDragged(PointerEventData d) => Calls.Add("drag " + d.PointerId);
        protected override void OnObjectSelected(PointerEventData d) => Calls.Add("select " + d.PointerId);
        protected override void OnObjectReleased(PointerEventData d) => Calls.Add("release " + d.PointerId);
        protected override void OnFingerChanged(PointerEventData d, int id) => Calls.Add($"change {d.PointerId}->{id}");
        protected override void InitOnActivate() { }
    }

    Recorder Tracker(bool multi)
    {
        var r = new GameObject("Input").AddComponent<Recorder>();
        r.MultiTouchSupport = multi;
        return r;
    }

    /// <summary>
    /// Finger 1 comes down while finger 0 is tracked, so its press, drag and release leave no
    /// trace. After finger 0 lifts, the tracked id is -1, meaning no finger.
    /// </summary>
    [Fact]
    public void Single_touch_follows_the_first_finger_and_ignores_the_others()
    {
        var r = Tracker(multi: false);
        r.HandlePointerDown(Finger(0));
        r.HandlePointerDown(Finger(1));
        r.HandleDrag(Finger(1));
        r.HandleDrag(Finger(0));
        r.HandlePointerUp(Finger(1));
        r.HandlePointerUp(Finger(0));
        Assert.Equal(["select 0", "drag 0", "release 0"], r.Calls);
        Assert.Equal(-1, r.TouchingInputID);
    }

    /// <summary>
    /// Finger 1's first drag counts as an other finger's. When finger 0 lifts, the tracking passes
    /// to 1, the older of the two left, and a change is reported in place of a release. Finger 1's
    /// next drag is then a normal one. Finger 2 lifts unnoticed because it is not tracked, and only
    /// the last finger up gives the release.
    /// </summary>
    [Fact]
    public void Multi_touch_hands_the_tracking_to_the_oldest_finger_left()
    {
        var r = Tracker(multi: true);
        r.HandlePointerDown(Finger(0));
        r.HandlePointerDown(Finger(1));
        r.HandlePointerDown(Finger(2));
        r.HandleDrag(Finger(1));
        r.HandlePointerUp(Finger(0));
        r.HandleDrag(Finger(1));
        r.HandlePointerUp(Finger(2));
        r.HandlePointerUp(Finger(1));
        Assert.Equal(["select 0", "other drag 1", "change 0->1", "drag 1", "release 1"], r.Calls);
    }

    [Fact]
    public void The_generic_handler_raises_select_drag_release_and_one_first_touch()
    {
        var h = new GameObject("Input").AddComponent<GenericInputHandler>();
        var seen = new List<string>();
        h.OnSelect += d => seen.Add("select");
        h.OnDrag += d => seen.Add("drag");
        h.OnRelease += d => seen.Add("release");
        h.OnFirstTouch += d => seen.Add("first");
        // One registration gives one first-touch event, raised after the select of the next press.
        // The second press below therefore adds only a select.
        h.RegisterFirstTouch();
        h.HandlePointerDown(Finger(0));
        Assert.True(h.IsFingerTouching);
        h.HandleDrag(Finger(0));
        h.HandlePointerUp(Finger(0));
        h.HandlePointerDown(Finger(0));
        Assert.Equal(["select", "first", "drag", "release", "select"], seen);
        Assert.True(h.IsFingerTouching);
    }

    [Fact]
    public void A_drag_turns_the_character_and_after_release_it_spins_down_a_degree_a_frame()
    {
        // The slow-down depends on the frame time, so this test needs its own host at 30 frames a
        // second and sets up the save again for it.
        Host.Dispose();
        using var host = Sinkhole.TestKit.TestHost.Create(frameTime: 1f / 30f);
        SaveFile_Init();
        var go = new GameObject("Character");
        var turn = new GameObject("Turn");
        turn.Transform.SetParent(go.Transform, false);
        var c = go.AddComponent<MainMenu_CharacterHandler>();
        c._rotateParent = turn.Transform;
        c._slowDownSpeed = 30f;
        host.Step();
        // One pixel to the left at 30 frames a second.
        c.SetRotation(c.RotationSpeed * (1f / 30f) * -1f);
        Assert.Equal(-13.333f, c.LastRotationAmount, 2);
        Assert.Equal(13.333f, Yaw(turn.Transform), 2);
        c.StartStoppingRotation();
        host.Step();
        // The frame after the release still turns by the full 13.333 and only then takes off 30 /
        // 30 = 1 degree, leaving -12.333.
        Assert.Equal(13.333f + 13.333f, Yaw(turn.Transform), 1);
        Assert.Equal(-12.333f, c.LastRotationAmount, 2);
        // About 13 more frames bring 12.333 down to zero, so 20 are enough. The amount must stop
        // at exactly 0 and not swing over to the other side.
        host.Step(20);
        Assert.False(c.IsSlowingDown);
        Assert.Equal(0f, c.LastRotationAmount);
        c.ResetRotation();
        Assert.Equal(0f, Yaw(turn.Transform), 2);
    }

    /// <summary>
    /// Resets the save first and then initialises DataCenterManager, so the data is set up on the
    /// reset save.
    /// </summary>
    static void SaveFile_Init()
    {
        Sinkhole.Engine.Save.SaveFile.Reset();
        DataCenterManager.Init();
    }

    /// <summary>
    /// Brings the angle into the range around zero, so small turns to either side can be compared:
    /// 350 becomes -10, while 180 stays 180.
    /// </summary>
    static float Yaw(Transform t)
    {
        float y = t.LocalEulerAngles.Y;
        return y > 180f ? y - 360f : y;
    }

    /// <summary>
    /// Only a delta above zero turns the positive way, so a finger that is down but not moving
    /// counts as a drag to the left. Releasing starts the slow-down.
    /// </summary>
    [Fact]
    public void A_zero_drag_turns_the_character_the_negative_way()
    {
        EnterMenu();
        var c = UISceneManager.Instance!.MenuCharHandler!;
        Controller.OnDrag(Finger(0, 0f));
        Assert.True(c.LastRotationAmount < 0f);
        Controller.OnDrag(Finger(0, 3f));
        Assert.True(c.LastRotationAmount > 0f);
        Controller.OnRelease(Finger(0));
        Assert.True(c.IsSlowingDown);
    }

    [Fact]
    public void Lerp_follow_reaches_the_goal_in_one_long_frame()
    {
        Host.Dispose();
        // A frame of 0.3 s is long enough for the follow step to cover the whole way. The goal is
        // the target plus the offset, (1, 0, 1) + (0, 4, -6) = (1, 4, -5), and the exact
        // comparison also fails if the camera overshoots.
        using var host = Sinkhole.TestKit.TestHost.Create(frameTime: 0.3f);
        var target = new GameObject("Target");
        target.Transform.LocalPosition = new Vector3(1, 0, 1);
        var cam = new GameObject("Camera").AddComponent<CameraFollower>();
        cam.CameraInfos = [new CameraInfo { TabType = TabType.HomeTab, CamWorkWithOffset = true, CameraOffset = new Vector3(0, 4, -6) }];
        cam.Initialize(target.Transform, TabType.HomeTab);
        host.Step();
        Assert.Equal(new Vector3(1, 4, -5), cam.Transform.LocalPosition);
    }

    [Fact]
    public void Change_view_without_a_view_calls_back_at_once_and_logs_and_the_same_view_calls_back_after_its_time()
    {
        var cam = new GameObject("Camera").AddComponent<CameraFollower>();
        var attached = new GameObject("Podium");
        attached.SetActive(false);
        cam.CameraInfos =
        [
            new CameraInfo { TabType = TabType.HomeTab, CameraPos = new Vector3(0, 2, -4), CameraRotation = new Vector3(20, 0, 0) },
            new CameraInfo { TabType = TabType.SkinsTab, CameraPos = new Vector3(1, 1, -2), CameraRotation = new Vector3(10, 30, 0), DoesHaveCamRelatedObj = true, CamParentedObj = attached },
        ];
        cam.Initialize(new GameObject("Target").Transform, TabType.HomeTab);
        bool called = false;
        // The callback has to come even when the tab has no view, and within the call itself, or
        // whoever waits for the camera would be stuck.
        cam.ChangeView(TabType.RankTab, 1f, () => called = true);
        Assert.True(called);
        Assert.Contains("RankTab couldn't be found!", Logs.Errors);

        called = false;
        cam.ChangeView(TabType.SkinsTab, 0.5f, () => called = true);
        // The move takes 0.5 s. At 0.4 s the podium is still hidden and nothing has been reported;
        // at 0.6 s both have happened.
        Host.RunFor(0.4f);
        Assert.False(called);
        Assert.False(attached.ActiveSelf);
        Host.RunFor(0.2f);
        Assert.True(called);
        Assert.True(attached.ActiveSelf);
        Assert.Equal(30f, cam.Transform.EulerAngles.Y, 1);

        called = false;
        // Asking for the current view again hides the podium at once and still takes the full time
        // before calling back.
        cam.ChangeView(TabType.SkinsTab, 0.3f, () => called = true);
        Assert.False(attached.ActiveSelf);
        Host.RunFor(0.35f);
        Assert.True(called);
    }

    [Fact]
    public void The_character_wears_the_equipped_skin_and_an_unknown_group_logs()
    {
        // Saved before the menu is entered, since the character puts on the equipped skin at that
        // point.
        DataCenterManager.SetCurrentSkin(SkinType.SkinType1, 2);
        EnterMenu();
        var c = UISceneManager.Instance!.MenuCharHandler!;
        Assert.True(GameObject.Find("Skin2")!.ActiveSelf);
        // Find gives null for Skin0, so the default look is not left showing beneath the equipped
        // one.
        Assert.Null(GameObject.Find("Skin0"));
        c.ShowSkin(1, SkinType.SkinType1, SkinVariantType.Default);
        Assert.True(GameObject.Find("Skin1")!.ActiveSelf);
        c.ShowSkin(1, SkinType.SkinType4, SkinVariantType.Default);
        Assert.Contains("Couldn't find skin group with the given skin type: SkinType4", Logs.Errors);
    }

    [Fact]
    public void A_returning_player_starts_on_the_result_with_the_camera_on_the_home_view()
    {
        // These values must be set before the menu is entered, as they decide the first tab and
        // the text on it. The flag is used up on entry, so a later visit to the menu starts
        // normally.
        DataCenterManager.IsReturningFromLevel = true;
        DataCenterManager.CurrentGamePlace = 2;
        DataCenterManager.CurrentGameKills = 3;
        EnterMenu();
        Assert.Equal(TabType.LevelEndTab, Controller.CurrentOpenTab!.TabType);
        Assert.Equal("2nd place", GameObject.Find("Place")!.GetComponent<Text>()!.Value);
        Assert.False(DataCenterManager.IsReturningFromLevel);
        Tap("ContinueButton");
        Host.RunFor(1f);
        Assert.Equal(TabType.HomeTab, Controller.CurrentOpenTab!.TabType);
        Assert.Equal(TabType.HomeTab, CameraFollower.Instance!.CurrentCamInfo!.TabType);
    }

    [Fact]
    public void Every_tab_button_opens_its_tab_and_moves_the_camera()
    {
        EnterMenu();
        foreach (var (type, _, locked) in MenuScene.BarTabs)
        {
            // Locked tabs refuse to open, so tapping them would leave the previous tab current and
            // fail the checks.
            if (locked) continue;
            Tap(type + "Button");
            // Gives the old screen, the new screen and the camera time to finish before the next
            // button is tapped.
            Host.RunFor(0.8f);
            Assert.Equal(type, Controller.CurrentOpenTab!.TabType);
            Assert.Equal(type, CameraFollower.Instance!.CurrentCamInfo!.TabType);
            Assert.True(GameObject.Find(type + "Screen")!.ActiveSelf);
        }
        Assert.Empty(Logs.Errors);
    }
}

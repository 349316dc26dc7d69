/*
 * Boots the whole game on an empty save directory, so that the consent alert opens over the menu,
 * and checks that the press which answers the alert does not also work the menu beneath it. The
 * constructor builds the host, and Dispose clears the scene builders, the host, the engine loop
 * and the directory in turn. The test gets a button's screen point from Centre and hands it to
 * Tap, which plays a touch over several frames. Screen points count y from the bottom while the
 * alert's layout counts it from the top, so y is flipped between the two.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Scenes;
using Sinkhole.Game.Shell;
using Sinkhole.Platform;
using Sinkhole.Platform.Ads;
using Sinkhole.Platform.Dialog;
using Sinkhole.Sdk.Core;
using Sinkhole.TestKit;

namespace Sinkhole.Game.Tests.Shell;

/// <summary>A first run: the consent alert comes up over the menu and a press on it stays with it.</summary>
public sealed class FirstRunConsentTests : IDisposable
{
    readonly TestHost _host;
    /// <summary>
    /// A new GUID per test instance gives an empty directory, so no consent from an earlier run can
    /// keep the alert away.
    /// </summary>
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "sinkhole-consent-" + Guid.NewGuid().ToString("N"));

    public FirstRunConsentTests()
    {
        SceneTable.ClearBuilders();
        LaunchOptions.SceneOverride = null;
        _host = TestHost.Create(dataDir: _dataDir, registerScenes: SceneTable.RegisterAll, seed: 1,
            hookAssemblies: StartupHooks.AppAssemblies(typeof(SceneTable).Assembly));
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose()
    {
        SceneTable.ClearBuilders();
        _host.Dispose();
        EngineLoop.Reset();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    static Vector2 Centre(string objectName)
    {
        var rt = (RectTransform)GameObject.Find(objectName)!.Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (100, 50) and
        // (300, 150) give (200, 100).
        return RectTransformUtility.WorldToScreenPoint((corners[0] + corners[2]) / 2f);
    }

    void Tap(Vector2 p)
    {
        // Press, small move and release each get a frame of their own, so the input code sees them
        // as separate states.
        _host.Input.Touch(0, p);
        _host.Step();
        _host.Input.Move(0, p + new Vector2(2, 0));
        _host.Step();
        _host.Input.Release(0);
        _host.Step(2);
    }

    [Fact]
    public void Accepting_consent_over_the_play_button_lands_on_the_menu()
    {
        var dialog = (ModalAlertDialog)PlatformServices.Dialog;
        Assert.True(_host.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == BuildIndex.Menu && dialog.Current != null, 60 * 30));
        _host.RunFor(1f);

        // The press lands where Continue and PLAY overlap (Continue's centre when they do not).
        var play = Centre("PlayButton");
        var cont = AlertLayout.Button(0, Screen.Width, Screen.Height);
        // In a window 720 high, a y of 200 from the bottom becomes 520 from the top, which is what
        // the layout rectangle needs.
        var topLeft = new Vector2(play.X, Screen.Height - play.Y);
        var press = cont.Contains(topLeft) ? play : new Vector2(cont.X + cont.Width / 2, Screen.Height - (cont.Y + cont.Height / 2));
        Tap(press);

        Assert.Null(dialog.Current);
        Assert.True(UserData.Load(SDKConstants.UserDataKeys.USER_CONSENT, false));
        _host.RunFor(3f);
        Assert.Equal(BuildIndex.Menu, SceneManager.GetActiveScene().BuildIndex);

        // The next press on PLAY is the button's: the first time it opens the walkthrough, then the power-up
        // choice, whose GO starts the match.
        Tap(play);
        _host.RunFor(1f);
        for (int page = 0; page < 2; page++)
        {
            Tap(Centre("NextPage"));
            _host.RunFor(2f);
        }
        Tap(Centre("TutorialPlayButton"));
        _host.RunFor(1f);
        Tap(Centre("GoButton"));
        Assert.True(_host.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == BuildIndex.Match, 60 * 10));
    }
}

/*
 * Runs the real match set-up for each test and inspects the camera and radar it produced. The
 * constructor registers the scene builder, fills the configuration and fixes the city before it
 * loads the scene, so the match is built from those values. The tests reach the results through
 * static instances, and Dispose clears the city choice before the base class cleans up.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Match;
using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Tests.Match.CameraRig;

/// <summary>The camera and the radar as the match set-up creates them, in a headless match of New York.</summary>
public sealed class MatchCameraTests : MatchTestBase
{
    public MatchCameraTests()
    {
        SceneManager.Register(4, Sinkhole.Game.Shell.SceneTable.MatchSceneName, MatchScene.Build);
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
        MatchScene.CityOverride = 0;
        SceneManager.LoadScene(4);
        Host.Step(3);
    }

    public override void Dispose()
    {
        // The override is static and would otherwise carry city 0 into later tests.
        MatchScene.CityOverride = null;
        base.Dispose();
    }

    [Fact]
    public void The_camera_follows_the_human_hole_and_pulls_back_when_it_levels_up()
    {
        var camera = SystemManager.CameraController!;
        var human = GameManager.Instance!.PlayerHole!;
        Assert.Same(camera, human.PlayerCamera);
        Assert.Same(human, camera.Target);
        Assert.Same(human, camera._raycaster!.Target);
        Assert.Equal(CameraSetup.Offsets[0], camera.CurrentOffset);
        Assert.True(Vector3.Distance(camera.Camera!.Transform.Position, human.Transform.Position + CameraSetup.Offsets[0]) < 0.5f);

        // Level 2 selects the second offset, and the 60 frames give both the ease and the follow
        // time to finish.
        human.Progression!.IncreaseLevel();
        Host.Step(60);
        Assert.Equal(CameraSetup.Offsets[1], camera.CurrentOffset);
        Assert.True(Vector3.Distance(camera.Camera.Transform.Position, human.Transform.Position + CameraSetup.Offsets[1]) < 0.5f);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_radar_shows_every_computer_hole_in_its_colour_and_drops_an_eaten_one()
    {
        var radar = BinnacleScript.Instance!;
        Assert.True(radar.isInitialized);
        var npcs = PlayersManager.Instance!.Npcs;
        Assert.Equal(DataManager.Current.AICount, BinnacleScript.radarMarkers.Count);
        foreach (var npc in npcs)
        {
            // Markers are matched by owner; Single fails on a missing marker as well as on a
            // duplicate.
            var marker = Assert.Single(BinnacleScript.radarMarkers, m => m.owner == npc.GameObject);
            var c = npc.Color;
            // Hole colours run from 0 to 255 and icon colours from 0 to 1, so 51 becomes 0.2.
            Assert.Equal(new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f), marker.icon!.Color);
        }
        npcs[0].DeActivate(Player.DeathType.Swallowed, GameManager.Instance!.PlayerHole);
        Host.Step(1);
        Assert.Equal(DataManager.Current.AICount - 1, BinnacleScript.radarMarkers.Count);
    }
}

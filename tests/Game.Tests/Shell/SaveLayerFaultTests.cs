/*
 * Puts a directory where the save file belongs, so that writing fails, and checks that the match
 * still gets ready while values stay readable from memory. The test then removes the directory and
 * checks that saving recovers.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;
using Sinkhole.Game.Tests.Match;

namespace Sinkhole.Game.Tests.Shell;

/// <summary>A save file that cannot be written must not stop the match.</summary>
public sealed class SaveLayerFaultTests : MatchTestBase
{
    public SaveLayerFaultTests()
    {
        SceneManager.Register(4, Sinkhole.Game.Shell.SceneTable.MatchSceneName, MatchScene.Build);
        ConfigManager.SetConfigValues(GameConfigValuesData.CreateDefault());
    }

    public override void Dispose()
    {
        // The override is static and outlives the test, so a later test would get this city if it
        // stayed set.
        MatchScene.CityOverride = null;
        base.Dispose();
    }

    [Fact]
    public void With_a_folder_in_place_of_the_save_file_the_match_becomes_ready_and_logs_the_failure_once()
    {
        // Set while the path is still writable; the file is deleted next, so the "Ada" read later
        // can only come from memory.
        DataCenterManager.Nickname = "Ada";
        var path = SaveFile.FilePath!;
        File.Delete(path);
        Directory.CreateDirectory(path);

        MatchScene.CityOverride = 0;
        SceneManager.LoadScene(4);
        Host.Step(120);

        Assert.True(DataCenterManager.GameSceneReady);
        Assert.NotNull(GameManager.Instance);
        Assert.Equal(13, SpawnSystem.PlayerSet.Count);
        Assert.Equal("Ada", DataCenterManager.Nickname);
        Assert.Single(Logs.Errors, e => e.Contains("cannot be written"));
        Assert.True(SaveFile.HasUnsavedChanges);

        // Once the folder is gone the next save writes everything held in memory.
        Directory.Delete(path);
        DataCenterManager.Nickname = "Bea";
        // No save call or frame step lies between the assignment and this check, so setting the
        // nickname does the write by itself.
        Assert.False(SaveFile.HasUnsavedChanges);
        SaveFile.Reset();
        Assert.Equal("Bea", DataCenterManager.Nickname);
        Assert.True(DataCenterManager.GameSceneReady);
    }
}

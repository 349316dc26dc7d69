/*
 * Checks how a hole gets its look and how it keeps its radius, coins and danger flag. A hole comes
 * from HoleTemplates, as an NPC through MakeNpc or as the human player, and the tests then call
 * its components directly and read the result back. NPC looks are handed out by
 * NpcRandomSkinController or set on the hole's own SkinController, while the human's look comes
 * from the value saved in DataCenterManager.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Common;
using Sinkhole.Game.Match;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Tests.Match;

public sealed class HoleAndSkinTests : MatchTestBase
{
    static Npc MakeNpc() => HoleTemplates.NpcHole().Instantiate().GetComponent<Npc>()!;

    [Fact]
    public void Wanted_looks_go_out_in_order_and_the_rest_get_the_default_look_in_their_colour()
    {
        var go = Make("skins");
        var controller = go.AddComponent<NpcRandomSkinController>();
        controller.DesiredSkinTypes = [Npc.SkinType.Rainbow, Npc.SkinType.Checker, Npc.SkinType.Pinky];
        // The red values 0, 40, 80, 120 and 160 keep the five colours distinct, so a colour given
        // to the wrong index shows up.
        var colors = Enumerable.Range(0, 5).Select(i => new Color32((byte)(40 * i), 10, 10, 255)).ToList();
        controller.NpcDefaultAndMapColors = colors;

        var npcs = Enumerable.Range(0, 5).Select(_ => MakeNpc()).ToList();
        for (int i = 0; i < 5; i++) controller.Set(npcs[i], i);

        Assert.Equal(
            [Npc.SkinType.Rainbow, Npc.SkinType.Checker, Npc.SkinType.Pinky, Npc.SkinType.Default, Npc.SkinType.Default],
            npcs.Select(n => n.SkinController!.CurrentSkin!.Type));
        Assert.Equal(colors, npcs.Select(n => n.Color));
        var rim = npcs[4].SkinController!.CurrentSkin!.customColorFields[0];
        Assert.Equal((Color)colors[4], rim.SharedMaterial!.Color);

        // Switching the object off and on starts the handing out afresh; otherwise the three
        // wanted looks would be used up and this NPC would get the default.
        go.SetActive(false);
        go.SetActive(true);
        var again = MakeNpc();
        controller.Set(again, 0);
        Assert.Equal(Npc.SkinType.Rainbow, again.SkinController!.CurrentSkin!.Type);
    }

    [Fact]
    public void A_look_with_two_possible_colours_always_takes_the_first_and_shows_its_first_view()
    {
        // Ten rounds expose a random choice: an even pick between two colours would pass them all
        // about once in 1024 runs.
        for (int i = 0; i < 10; i++)
        {
            var npc = MakeNpc();
            npc.SkinController!.Set(Npc.SkinType.Checker, new Color32(1, 2, 3, 255));
            var skin = npc.SkinController.CurrentSkin!;
            Assert.Equal((Color)skin.PossibleColor[0], skin.InnerCircle!.SharedMaterial!.Color);
            Assert.True(skin.InnerCircle.GameObject.ActiveSelf);
            Assert.True(skin.ViewByLevel[0].ActiveSelf);
            Assert.False(skin.ViewByLevel[1].ActiveSelf);
        }
    }

    [Fact]
    public void A_level_up_switches_to_the_view_of_that_level_only_at_its_steps()
    {
        var npc = MakeNpc();
        npc.SkinController!.Set(Npc.SkinType.Pinky, default);
        var views = npc.SkinController.CurrentSkin!.ViewByLevel;
        npc.OnLevelChange(4);
        Assert.Equal([false, true, false], views.Select(v => v.ActiveSelf));
        // Level 4 is a step and brings the second view; level 5 is not, so the view must stay.
        npc.OnLevelChange(5);
        Assert.Equal([false, true, false], views.Select(v => v.ActiveSelf));
    }

    [Theory]
    [InlineData(2, Npc.SkinType.Checker, false)]
    [InlineData(0, Npc.SkinType.Default, false)]
    [InlineData(9, Npc.SkinType.Default, true)]
    public void The_human_hole_takes_the_saved_look(int saved, Npc.SkinType expected, bool error)
    {
        // Saved before the hole is instantiated, since nothing later in the test asks for a look.
        // Value 9 matches no skin, so the default is worn and an error logged.
        DataCenterManager.SetCurrentSkin(SkinType.SkinType1, saved);
        var player = HoleTemplates.PlayerHole().Instantiate().GetComponent<Player>()!;
        var controller = player.GetComponentInChildren<SkinController>()!;
        Assert.Equal(expected, controller.CurrentSkin!.Type);
        Assert.Equal(SkinController.PlayerColor, controller.CurrentColor);
        Assert.Equal(error, Logs.Errors.Any(e => e.Contains("no skin of type")));
    }

    [Fact]
    public void The_radius_is_the_rim_distance_and_coins_count_up()
    {
        var player = HoleTemplates.PlayerHole().Instantiate().GetComponent<Player>()!;
        Assert.Equal(0.75f, player.GetDist, 3);
        player.Transform.LocalScale = new System.Numerics.Vector3(4f, 4f, 4f);
        // At scale 4 the radius is 2, so it follows the transform instead of staying at its first
        // value.
        Assert.Equal(2f, player.GetDist, 3);
        player.SpecialObjectContact(DestroyableType.Coin);
        player.SpecialObjectContact(DestroyableType.Coin);
        player.SpecialObjectContact(DestroyableType.Tree);
        Assert.Equal(2, player.CoinCount);
    }

    [Fact]
    public void The_danger_zone_arrow_shows_for_the_human_only()
    {
        var player = HoleTemplates.PlayerHole().Instantiate().GetComponent<Player>()!;
        player.OnEnterDangerZone();
        Assert.True(player.IsInDangerZone);
        Assert.True(player._deathZoneArrow!.ActiveSelf);
        player.OnExitDangerZone();
        Assert.False(player._deathZoneArrow.ActiveSelf);

        var npc = MakeNpc();
        npc.OnEnterDangerZone();
        Assert.True(npc.IsInDangerZone);
        // An NPC has no arrow, so entering the zone must set the flag without needing one.
        Assert.Null(npc._deathZoneArrow);
    }
}

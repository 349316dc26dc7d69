/*
 * Checks the pure rules behind the menu's city, league and result screens by calling static
 * helpers with table rows and comparing what comes back. The city rows go furthest: they store a
 * level, coins and a league in DataCenterManager, run the automatic unlock step, then read back
 * which prerequisites it recorded as met. The league, focus and result rows need no stored player
 * state, since their inputs are all arguments. Several rows sit on edges such as a zero step, a
 * single card or an empty table, where a plain division or lookup would fail.
 */
using Sinkhole.Game.Common;
using Sinkhole.Game.Menu;
using Sinkhole.Game.Shell;
using P = Sinkhole.Game.Menu.UI_PreRequisite.PrerequisiteType;

namespace Sinkhole.Game.Tests.Menu.Meta;

/// <summary>The rules under the city, league and result screens, as tables.</summary>
public sealed class MetaRulesTests : MenuTestBase
{
    /// <summary>
    /// The order of the pairs matters, because a prerequisite is saved under its position in this
    /// list. The ID 7 must match the one used when the saved marks are read back.
    /// </summary>
    static CityContentData City(params (P Type, int Amount)[] needs)
    {
        var c = new CityContentData { ID = 7, Name = "Test", DefaultStatus = CityStatus.Locked };
        foreach (var (t, a) in needs) c.PrerequisiteData.Add(new UI_PreRequisite.PrerequisiteData { PrerequisiteType = t, RequiredAmount = a });
        return c;
    }

    /// <summary>
    /// With level 5 and league 1, "L2 R2" meets the first need and saves index 0, but the second
    /// fails, so the city stays Locked. Coins don't hold a city back here: "M500" with 0 coins
    /// still gives Buy, and no money need is saved as met. A city with no needs stays Locked.
    /// </summary>
    [Theory]
    // level, coins, league, prerequisites, status before -> status after, prerequisites saved as met
    [InlineData(1, 0, 0, "L2", CityStatus.Locked, CityStatus.Locked, "")]
    [InlineData(2, 0, 0, "L2", CityStatus.Locked, CityStatus.Buy, "0")]
    [InlineData(4, 0, 0, "L4 M1500", CityStatus.Locked, CityStatus.Buy, "0")]
    [InlineData(3, 9999, 0, "L4 M1500", CityStatus.Locked, CityStatus.Locked, "")]
    [InlineData(1, 0, 0, "M500", CityStatus.Locked, CityStatus.Buy, "")]
    [InlineData(5, 0, 2, "L2 R2", CityStatus.Locked, CityStatus.Buy, "0 1")]
    [InlineData(5, 0, 1, "L2 R2", CityStatus.Locked, CityStatus.Locked, "0")]
    [InlineData(9, 0, 4, "L2", CityStatus.Equip_UnConquered, CityStatus.Equip_UnConquered, "")]
    [InlineData(9, 0, 4, "L2", CityStatus.Selected_Conquered, CityStatus.Selected_Conquered, "")]
    [InlineData(1, 0, 0, "", CityStatus.Locked, CityStatus.Locked, "")]
    public void The_automatic_step_meets_level_and_league_prerequisites_in_order_and_never_demotes_an_owned_city(
        int level, int coins, int league, string needs, CityStatus before, CityStatus after, string saved)
    {
        DataCenterManager.ProfileLevel = level;
        DataCenterManager.SetCurrency(CurrencyType.Money, coins);
        DataCenterManager.Rank = league;
        // The first letter picks the type and the rest is the amount, so "L4 M1500" becomes
        // (Level, 4) and (Money, 1500). Letters other than L and M count as Rank. Dropping empty
        // entries keeps the row without needs from indexing into an empty string.
        var list = needs.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(n => (n[0] switch { 'L' => P.Level, 'M' => P.Money, _ => P.Rank }, int.Parse(n[1..]))).ToArray();
        var city = City(list);
        Assert.Equal(after, CityRules.CheckForCurrentPreRequisite(city, before));
        // Collects the positions saved as met, so "0 1" means both needs were recorded and an
        // empty string means none.
        var met = Enumerable.Range(0, list.Length).Where(k => DataCenterManager.GetCityPreRequisiteStatus(7, k)).Select(k => k.ToString());
        Assert.Equal(saved, string.Join(" ", met));
    }

    /// <summary>
    /// The count only changes a city that is already owned: Buy stays Buy even with 3.
    /// </summary>
    [Theory]
    [InlineData(0, CityStatus.Equip_UnConquered, CityStatus.Equip_UnConquered)]
    [InlineData(1, CityStatus.Equip_UnConquered, CityStatus.Equip_Conquered)]
    [InlineData(2, CityStatus.Selected_UnConquered, CityStatus.Selected_Conquered)]
    [InlineData(3, CityStatus.Buy, CityStatus.Buy)]
    public void A_conquered_city_shows_its_conquered_look(int count, CityStatus s, CityStatus expected) =>
        Assert.Equal(expected, CityRules.CheckForConquerState(count, s));

    /// <summary>
    /// The rows fit 1 - |x * (cards - 1) - card|, not below 0. Card 0 of 2 at x = 0.25 is a quarter
    /// page away and gives 0.75.
    /// </summary>
    [Theory]
    // card, cards, scroll x -> focus
    [InlineData(0, 4, 0f, 1f)]
    [InlineData(1, 4, 0f, 0f)]
    [InlineData(1, 4, 1f / 3f, 1f)]
    [InlineData(1, 4, 0.5f, 0.5f)]    // halfway between pages 1 and 2
    [InlineData(2, 4, 0.5f, 0.5f)]
    [InlineData(3, 4, 1f, 1f)]
    [InlineData(0, 2, 0.25f, 0.75f)]
    [InlineData(0, 1, 0f, 1f)]        // one city: in focus, no division by zero
    [InlineData(0, 1, 0.7f, 1f)]
    public void Focus_follows_the_scroll_position(int i, int n, float x, float expected)
    {
        float f = CityRules.FocusOf(i, n, x);
        Assert.False(float.IsNaN(f));
        Assert.Equal(expected, f, 3);
    }

    /// <summary>
    /// Each requirement is a step on top of the earlier ones, so "0 5 10" puts the leagues at 0, 5
    /// and 15 wins. With 7 wins, 2 of the next 10 are made, which gives 0.2. Wins past the last
    /// league keep its index, and progress stops at 1.
    /// </summary>
    [Theory]
    // requirements, wins -> current league, progress, bars, reached
    [InlineData("0 5 10", 0, 0, 0f, "0 0 0", "1 0 0")]
    [InlineData("0 5 10", 7, 1, 0.2f, "1 0.2 0", "1 1 0")]
    [InlineData("0 5 10", 15, 2, 0f, "1 1 0", "1 1 1")]
    [InlineData("0 5 10", 40, 2, 1f, "1 1 0", "1 1 1")]
    [InlineData("2 3", 0, 0, 0f, "0 0", "0 0")]             // below the first league: not read at -1
    [InlineData("0 0 4", 1, 1, 0.25f, "1 0.25 0", "1 1 0")] // a step of 0 divides nothing by zero
    [InlineData("0 3 0", 3, 2, 1f, "1 1 0", "1 1 1")]
    public void League_bars_and_the_current_league_follow_the_wins(string required, int wins, int league, float progress, string bars, string reached)
    {
        var r = required.Split(' ').Select(int.Parse).ToList();
        Assert.Equal(league, LeagueMath.CurrentIndex(r, wins));
        float p = LeagueMath.Progress(r, wins);
        Assert.False(float.IsNaN(p) || float.IsInfinity(p));
        Assert.Equal(progress, p, 3);
        var (b, reach) = LeagueMath.Bars(r, wins);
        // The bars are rounded to three decimals because the lists are compared exactly, without a
        // tolerance.
        Assert.Equal(bars.Split(' ').Select(float.Parse), b.Select(v => MathF.Round(v, 3)));
        Assert.Equal(reached.Split(' ').Select(v => v == "1"), reach);
    }

    /// <summary>
    /// The duplicate row for place 2 holds (1, 1), the same pair as the fallback, so both a
    /// last-row-wins lookup and a missed match would show up as a failure.
    /// </summary>
    [Fact]
    public void The_first_formula_row_of_a_place_wins_and_a_missing_place_is_worth_one_and_one()
    {
        var rows = new List<RewardPathProgressFormula>
        {
            new() { Placement = 2, BattlePoint = 80, TrophyPoint = 24 },
            new() { Placement = 2, BattlePoint = 1, TrophyPoint = 1 },
            new() { Placement = 3, BattlePoint = 5, TrophyPoint = 20 },
        };
        Assert.Equal((80, 24), LevelEndMath.Lookup(rows, 2));
        Assert.Equal((5, 20), LevelEndMath.Lookup(rows, 3));
        Assert.Equal((1, 1), LevelEndMath.Lookup(rows, 0));
        Assert.Equal((1, 1), LevelEndMath.Lookup(rows, 14));
        Assert.Equal((1, 1), LevelEndMath.Lookup([], 1));
    }

    /// <summary>
    /// Places 11 to 13 take "th" although they end in 1 to 3, while 22 goes back to "nd". Place 0
    /// gets no ordinal at all.
    /// </summary>
    [Theory]
    [InlineData(1, "VICTORY")]
    [InlineData(2, "#2nd PLACE")]
    [InlineData(3, "#3rd PLACE")]
    [InlineData(11, "#11th PLACE")]
    [InlineData(12, "#12th PLACE")]
    [InlineData(13, "#13th PLACE")]
    [InlineData(22, "#22nd PLACE")]
    [InlineData(0, "#0 PLACE")]
    public void Result_titles_carry_the_ordinal(int place, string title) => Assert.Equal(title, LevelEndMath.Title(place));

    /// <summary>
    /// Tuples can't be attribute arguments, so these rows come from a property instead of
    /// InlineData. The payload is an untyped object: a bare string or null must give false rather
    /// than throw, and the placement is compared with case.
    /// </summary>
    public static TheoryData<object?, bool> AdResults => new()
    {
        { ("DOUBLE_COIN_LEVEL_END", true), true },
        { ("DOUBLE_COIN_LEVEL_END", false), false },
        { ("Skin_2", true), false },
        { ("double_coin_level_end", true), false },
        { "DOUBLE_COIN_LEVEL_END", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(AdResults))]
    public void Only_a_rewarded_result_of_the_double_coin_placement_doubles(object? payload, bool doubles) =>
        Assert.Equal(doubles, LevelEndMath.IsDoubleCoinReward(payload));
}

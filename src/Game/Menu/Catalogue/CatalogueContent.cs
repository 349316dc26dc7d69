/*
 * Builds the menu's catalogue from tables written in code and turns it into JSON rows. Create
 * walks the private tables and fills a new CatalogueAssets, with BattleRoad and TrophyReward
 * working out the two reward roads. Shared keeps one such set until the game-stage reset, while
 * Sheets makes a separate set and passes it to Rows. Most ids are positions in the tables, and the
 * roads refer to rewards, cities and skins by those ids, so reordering a table changes what a road
 * gives.
 */
using System.Text.Json.Nodes;
using Sinkhole.Engine;
using Sinkhole.Game.Common;

namespace Sinkhole.Game.Menu;

/// <summary>The leagues, in order (wins counted from the league before).</summary>
public enum RankType { Bronze = 0, Silver = 1, Gold = 2, Platinum = 3, Diamond = 4 }

/// <summary>One league's step and its one-time reward.</summary>
public sealed record LeagueStep(RankType RankType, int RequiredWinAmount, bool IsRankRewardMoney, int RewardAmount, string RankTopReachText);

/// <summary>The nine data assets of the catalogue.</summary>
public sealed class CatalogueAssets
{
    /// <summary>
    /// Each asset starts as a new object, so the properties below return something even on an
    /// instance that Create didn't fill. Create then replaces all nine.
    /// </summary>
    public CityContentDataSO _cityContentDataSo = new();
    public CurrencyRewardDataSO _currencyRewardDataSo = new();
    public GraveyardDataSO _graveyardDataSo = new();
    public SkillsDataSO _skillsDataSo = new();
    public PowerUpRewardsSO _powerUpRewardsSo = new();
    public TrophyRoadSO _trophyRoadSo = new();
    public UI_PlayerDataYouTab _youTabDataSO = new();
    public RewardPathsFormulaData _rewardPathsFormula = new();
    public StaticTutorialDataSO _staticTutorialDataSo = new();

    /// <summary>
    /// The properties read their field on every call, so assigning a new asset to a field shows at
    /// once to everyone holding this CatalogueAssets.
    /// </summary>
    public CityContentDataSO CityContentDataSo => _cityContentDataSo;
    public CurrencyRewardDataSO CurrencyRewardDataSo => _currencyRewardDataSo;
    public GraveyardDataSO GraveyardDataSo => _graveyardDataSo;
    public SkillsDataSO SkillsDataSo => _skillsDataSo;
    public PowerUpRewardsSO PowerUpRewardsSO => _powerUpRewardsSo;
    public TrophyRoadSO TrophyRoadSo => _trophyRoadSo;
    public UI_PlayerDataYouTab YouTabDataSO => _youTabDataSO;
    public RewardPathsFormulaData RewardPathsFormulaDataSO => _rewardPathsFormula;
    public StaticTutorialDataSO StaticTutorialDataSO => _staticTutorialDataSo;
}

/// <summary>
/// The shipped catalogue, written once: it fills the catalogue's data assets and is also the source of the seven
/// local sheets under "MenuJSON_LocalData/" (<see cref="Sheets"/>).
/// </summary>
public static class CatalogueContent
{
    /// <summary>
    /// Checkpoint ids run from 0 to 29. The last one needs 29 * 15 + 29 * 28 / 2 = 841 trophies.
    /// </summary>
    public const int TrophyCheckpointCount = 30;

    // ---- skins: the hole looks the match draws, in id order ----
    static readonly (string Name, Rarity Rarity, UI_PlayerDataYouTab.UnlockType Unlock, CurrencyType Currency, int Price, PurchasableStatus Status, Color Main)[] HoleLooks =
    [
        ("Default", Rarity.Common, UI_PlayerDataYouTab.UnlockType.Purchasable, CurrencyType.Money, 0, PurchasableStatus.BoughtAndEquipped, new Color(0.6f, 0.89f, 1f)),
        ("Rainbow", Rarity.Rare, UI_PlayerDataYouTab.UnlockType.Purchasable, CurrencyType.Money, 1200, PurchasableStatus.Locked, new Color(0.96f, 0.55f, 0.12f)),
        ("Checker", Rarity.Epic, UI_PlayerDataYouTab.UnlockType.Purchasable, CurrencyType.RewardedAd, 1, PurchasableStatus.Locked, new Color(0.9f, 0.9f, 0.9f)),
        ("Pinky", Rarity.Legendary, UI_PlayerDataYouTab.UnlockType.Reward, CurrencyType.Money, 0, PurchasableStatus.Locked, new Color(1f, 0.47f, 0.7f)),
    ];

    /// <summary>The id of the trophy-road skin reward (Pinky, won on the road).</summary>
    public const int RoadSkinId = 3;

    /// <summary>
    /// A skill's id is the numeric value of its SkillType, not its position here, so rows can be
    /// reordered without changing ids.
    /// </summary>
    static readonly (SkillType Type, string Name, string Description, int DefaultAmount)[] Skills =
    [
        (SkillType.SkillType1, "Bomb", "Blast the street open and swallow what falls.", 2),
        (SkillType.SkillType2, "Magnet", "Pull nearby props into your hole.", 2),
        (SkillType.SkillType3, "Division", "Split off a second hole that eats for you.", 1),
    ];

    /// <summary>
    /// The position is the reward id. TrophyReward relies on ids 0 to 3 being coins in rising
    /// amounts and on 4 and 5 being gems, so add new entries at the end.
    /// </summary>
    static readonly (CurrencyType Type, int Amount)[] CurrencyRewards =
    [
        (CurrencyType.Money, 100), (CurrencyType.Money, 250), (CurrencyType.Money, 500), (CurrencyType.Money, 1000),
        (CurrencyType.Gem, 5), (CurrencyType.Gem, 15),
    ];

    /// <summary>
    /// The position is the reward id. The first three are the small packs that the trophy road
    /// gives before checkpoint 15, the last three the large ones it gives later. BattleRoad also
    /// points at ids 3 and 4 and spells out their amounts and names itself, so a change to those
    /// rows must be repeated there.
    /// </summary>
    static readonly (SkillType Type, int Amount)[] PowerUpRewards =
    [
        (SkillType.SkillType1, 2), (SkillType.SkillType2, 2), (SkillType.SkillType3, 1),
        (SkillType.SkillType1, 5), (SkillType.SkillType2, 5), (SkillType.SkillType3, 3),
    ];

    // City id, status, prerequisites (type, amount, prefix, postfix).
    static readonly (string Name, CityStatus Status, (UI_PreRequisite.PrerequisiteType Type, int Amount, string Prefix, string Postfix)[] Needs)[] Cities =
    [
        ("New York", CityStatus.Selected_UnConquered, []),
        ("Tokyo", CityStatus.Locked, [(UI_PreRequisite.PrerequisiteType.Level, 2, "Level", "")]),
        ("Cairo", CityStatus.Locked, [(UI_PreRequisite.PrerequisiteType.Level, 4, "Level", ""), (UI_PreRequisite.PrerequisiteType.Money, 1500, "", "coins")]),
        ("New York Renewable", CityStatus.Locked, [(UI_PreRequisite.PrerequisiteType.Rank, 2, "League", "")]),
    ];

    // Battle and trophy points by place, 1st to 13th.
    static readonly int[] BattlePoints = [100, 80, 66, 56, 47, 40, 34, 28, 23, 18, 13, 9, 5];
    /// <summary>
    /// Must have at least as many entries as BattlePoints: Create loops over that table's length
    /// and indexes both, so a shorter table here throws and extra entries are ignored.
    /// </summary>
    static readonly int[] TrophyPoints = [30, 24, 20, 16, 13, 11, 9, 7, 5, 4, 3, 2, 1];

    /// <summary>
    /// RewardAmount is a coin amount only where IsRankRewardMoney is true; for Platinum it is a
    /// skin id. The wins are steps, so the running totals are 0, 3, 8, 16 and 28. The texts repeat
    /// the step numbers by hand and must change with them. This table is read directly: neither
    /// Create nor Rows carries it.
    /// </summary>
    public static readonly LeagueStep[] Leagues =
    [
        new(RankType.Bronze, 0, true, 200, "Welcome to the Bronze league!"),
        new(RankType.Silver, 3, true, 500, "Win 3 matches to reach Silver"),
        new(RankType.Gold, 5, true, 1000, "Win 5 more to reach Gold"),
        new(RankType.Platinum, 8, false, RoadSkinId, "Win 8 more to reach Platinum"),
        new(RankType.Diamond, 12, true, 3000, "Win 12 more to reach Diamond"),
    ];

    static readonly string[] TutorialClues =
    [
        "Drag anywhere to steer your hole.",
        "Swallow smaller things to grow bigger.",
        "Eat smaller holes and stay inside the safe circle!",
    ];

    /// <summary>Trophies needed for checkpoint <paramref name="id"/>: rising steps of 15, 16, 17, ...</summary>
    public static int TrophyThreshold(int id) => id * 15 + id * (id - 1) / 2;

    // What the trophy road gives at each checkpoint: a cycle of coins and power-ups, with a city, a skin and gems on the way.
    static TrophyRewardData TrophyReward(int id) => id switch
    {
        4 => new() { RewardType = RewardType.City, ID = 1 },
        9 => new() { RewardType = RewardType.Skin, ID = RoadSkinId },
        14 => new() { RewardType = RewardType.City, ID = 2 },
        24 => new() { RewardType = RewardType.City, ID = 3 },
        _ when id % 5 == 2 => new() { RewardType = RewardType.PowerUp, ID = id < 15 ? (id / 5) % 3 : 3 + (id / 5) % 3 },
        _ when id % 6 == 5 => new() { RewardType = RewardType.Currency, ID = id < 15 ? 4 : 5 },
        _ => new() { RewardType = RewardType.Currency, ID = Math.Min(3, id / 8) },
    };

    /// <summary>
    /// Stays null until Shared is first read. Create never sets it, so sets made for other uses
    /// leave the shared one alone.
    /// </summary>
    static CatalogueAssets? s_shared;

    /// <summary>The data assets of this run: made once, refreshed in place, seen by every later menu entry.</summary>
    public static CatalogueAssets Shared => s_shared ??= Create();

    /// <summary>
    /// After a reset the next read of Shared builds a new set from the tables, dropping changes
    /// made in place. Code that kept a reference to the old set still sees the old one.
    /// </summary>
    static CatalogueContent() => StaticState.Register(ResetStage.Game, typeof(CatalogueContent), static () => s_shared = null);

    /// <summary>A fresh set of the nine data assets, filled with the shipped content.</summary>
    public static CatalogueAssets Create()
    {
        var c = new CatalogueAssets();
        var you = new UI_PlayerDataYouTab();
        // The loop index becomes the skin id, which is why RoadSkinId must equal Pinky's position,
        // 3. Every look gets the same SkinType and a single default variant, so the id is what
        // tells skins apart.
        for (int i = 0; i < HoleLooks.Length; i++)
        {
            var l = HoleLooks[i];
            you.SkinDataList.Add(new SkinData
            {
                SkinType = SkinType.SkinType1,
                PurchasableItemData = new PurchasableItemData
                {
                    ID = i, Name = l.Name, Rarity = l.Rarity, UnlockType = l.Unlock, DefaultStatus = l.Status,
                    CurrencyType = l.Currency, RequiredAmount = l.Price,
                },
                VariantSkinInfos = [new VariantSkinInfo { Type = SkinVariantType.Default, MainColor = l.Main }],
            });
        }
        c._youTabDataSO = you;

        var skills = new SkillsDataSO();
        foreach (var s in Skills)
            skills.SkillDataList.Add(new SkillData { SkillType = s.Type, ID = (int)s.Type, Name = s.Name, Description = s.Description, DefaultAmount = s.DefaultAmount });
        c._skillsDataSo = skills;

        var currency = new CurrencyRewardDataSO();
        // Ids come from the index here and in the power-up loop below, which is how a reward id on
        // the trophy road finds its amount.
        for (int i = 0; i < CurrencyRewards.Length; i++)
            currency.CurrencyRewards.Add(new CurrencyReward { ID = i, Amount = CurrencyRewards[i].Amount, CurrencyType = CurrencyRewards[i].Type });
        c._currencyRewardDataSo = currency;

        var powerUps = new PowerUpRewardsSO();
        for (int i = 0; i < PowerUpRewards.Length; i++)
            powerUps.PowerUpRewards.Add(new PowerUpReward { ID = i, Amount = PowerUpRewards[i].Amount, SkillType = PowerUpRewards[i].Type });
        c._powerUpRewardsSo = powerUps;

        var cities = new CityContentDataSO();
        // City ids follow the table: New York is 0 and New York Renewable is 3. Trophy checkpoints
        // 4, 14 and 24 give cities 1, 2 and 3, so inserting a row in the middle would redirect
        // those rewards.
        for (int i = 0; i < Cities.Length; i++)
        {
            var city = new CityContentData { ID = i, Name = Cities[i].Name, DefaultStatus = Cities[i].Status };
            // A city with no needs, such as New York, adds nothing. Cairo adds two entries, level
            // 4 and 1500 coins. The prefix and postfix flags are worked out from the text lengths,
            // so a flag can't disagree with its text.
            foreach (var n in Cities[i].Needs)
                city.PrerequisiteData.Add(new UI_PreRequisite.PrerequisiteData
                {
                    PrerequisiteType = n.Type, RequiredAmount = n.Amount,
                    DoesHavePrefix = n.Prefix.Length > 0, Prefix = n.Prefix,
                    DoesHavePostfix = n.Postfix.Length > 0, Postfix = n.Postfix,
                });
            cities.CityContentDataList.Add(city);
        }
        c._cityContentDataSo = cities;

        var road = new TrophyRoadSO();
        // Thresholds are running totals: ids 0, 1, 2 and 3 need 0, 15, 31 and 48. New ranks fall
        // on ids 6, 12, 18 and 24; the i > 0 test is needed because 0 % 6 is also 0. TrophyReward
        // takes its first matching case, so the fixed ids win over the cycles and power-ups over
        // gems: id 17 fits both cycles and gives power-up 3 + (17 / 5) % 3 = 3. Id 8 fits neither
        // and gives currency reward 8 / 8 = 1, which is 250 coins.
        for (int i = 0; i < TrophyCheckpointCount; i++)
            road.CheckpointDataList.Add(new CheckpointData
            {
                ID = i, RequiredAmountToPass = TrophyThreshold(i), NewRankReached = i > 0 && i % 6 == 0, RewardData = TrophyReward(i),
            });
        c._trophyRoadSo = road;

        var formula = new RewardPathsFormulaData();
        // Places count from 1 and the tables from 0, hence p - 1: place 1 gives 100 battle and 30
        // trophy points, place 13 gives 5 and 1. Places beyond the table get no entry.
        for (int p = 1; p <= BattlePoints.Length; p++)
            formula.RewardPathProgressFormulas.Add(new RewardPathProgressFormula { Placement = p, BattlePoint = BattlePoints[p - 1], TrophyPoint = TrophyPoints[p - 1] });
        c._rewardPathsFormula = formula;

        c._graveyardDataSo = BattleRoad();

        var tutorial = new StaticTutorialDataSO { InputOpenDelayForEach = 0.6f };
        // Clues are added in table order, which is the only order they have, as no id is stored.
        foreach (var clue in TutorialClues) tutorial.StaticTutorialSprites.Add(new StaticTutorialInfo { ClueText = clue });
        c._staticTutorialDataSo = tutorial;
        return c;
    }

    // Twelve tiers (ids from 1) of 120 battle points each, each requirement counted after the tier before (a match gives 5 to 100): coins on the free track, gems, power-ups
    // and big coin bags on the premium track.
    static GraveyardDataSO BattleRoad()
    {
        // Progress here is measured in battle points, so the BattlePoint column of the formula
        // asset sets the pace of this road, not the trophy column. Both ways to pay on it,
        // skipping a checkpoint and buying the pass, are priced in gems.
        var road = new GraveyardDataSO
        {
            PremiumPassName = "Gold Pass",
            GraveyardProgressWay = GraveyardProgressWay.BattlePoint,
            SkipCheckpointReqs = new CurrencyRequirement { CurrencyType = CurrencyType.Gem, Amount = 10 },
            PremiumPassReqs = new CurrencyRequirement { CurrencyType = CurrencyType.Gem, Amount = 60 },
        };
        // i runs from 0 to 11 and drives the amounts, the rarity and the premium cycle, while the
        // stored id is i + 1. Keep the two apart when changing a formula.
        for (int i = 0; i < 12; i++)
        {
            // Free coins grow by 50 a tier, from 150 at tier 1 to 700 at tier 12, and turn Rare
            // from tier 7. The name repeats the amount's formula, so both must change together.
            var free = new RoadRewardData
            {
                RewardType = RewardType.Currency, CurrencyType = CurrencyType.Money, RewardAmount = 150 + 50 * i,
                RewardName = $"{150 + 50 * i} Coins", Rarity = i < 6 ? Rarity.Common : Rarity.Rare,
            };
            // The premium track repeats every four tiers, and only the gem and coin cases grow
            // with i. Gems come at i = 0, 4 and 8 with 5, 9 and 13; coins at i = 3, 7 and 11 with
            // 1400, 2200 and 3000. The power-up cases keep a fixed amount and identify their pack
            // by RewardID.
            RoadRewardData premium = (i % 4) switch
            {
                0 => new() { RewardType = RewardType.Currency, CurrencyType = CurrencyType.Gem, RewardAmount = 5 + i, RewardName = $"{5 + i} Gems", Rarity = Rarity.Rare },
                1 => new() { RewardType = RewardType.PowerUp, RewardID = 3, RewardAmount = 5, RewardName = "5 Bombs", Rarity = Rarity.Rare },
                2 => new() { RewardType = RewardType.PowerUp, RewardID = 4, RewardAmount = 5, RewardName = "5 Magnets", Rarity = Rarity.Epic },
                _ => new() { RewardType = RewardType.Currency, CurrencyType = CurrencyType.Money, RewardAmount = 800 + 200 * i, RewardName = $"{800 + 200 * i} Coins", Rarity = Rarity.Epic },
            };
            // The requirement is a flat 120 because it is a step, unlike the trophy road's totals;
            // storing 120 * (i + 1) here would make later tiers far too long. The whole road takes
            // 12 * 120 = 1440 points.
            road.GraveyardCheckpoints.Add(new RewardPathCheckpoint
            {
                CheckpointID = i + 1, RequiredAmountToPass = 120,
                DoesHaveFreeReward = true, FreeRewardData = free, DoesHavePremiumReward = true, PremiumRewardData = premium,
            });
        }
        return road;
    }

    /// <summary>The seven local sheets, by file name without extension, as the remote sheets would carry them.</summary>
    public static IReadOnlyList<(string File, JsonArray Rows)> Sheets() => Rows(Create());

    /// <summary>
    /// Accepts any asset set, so Rows(Shared) shows changes made in place while Sheets shows the
    /// shipped values. It only reads the assets and builds new arrays on each call. The battle
    /// road, the tutorial, the leagues and the cities' prerequisites are not written, so the rows
    /// alone can't rebuild a full set.
    /// </summary>
    public static IReadOnlyList<(string File, JsonArray Rows)> Rows(CatalogueAssets c)
    {
        var skins = new JsonArray();
        // Enum values are written by name, here and in the other sheets, so renaming a member
        // changes the sheet text. Currency and colour are left out: Checker's price appears as a
        // plain 1, with nothing to say that it is counted in rewarded ads.
        foreach (var s in c.YouTabDataSO.SkinDataList)
            skins.Add(new JsonObject
            {
                ["id"] = s.PurchasableItemData.ID, ["skinType"] = s.SkinType.ToString(), ["skinName"] = s.PurchasableItemData.Name,
                ["price"] = s.PurchasableItemData.RequiredAmount, ["rarity"] = s.PurchasableItemData.Rarity.ToString(),
                ["defaultValue"] = s.PurchasableItemData.DefaultStatus.ToString(), ["unlockType"] = s.PurchasableItemData.UnlockType.ToString(),
            });
        var skills = new JsonArray();
        foreach (var s in c.SkillsDataSo.SkillDataList)
            skills.Add(new JsonObject { ["skillid"] = s.ID, ["skillname"] = s.Name, ["skilldescription"] = s.Description, ["defaultamount"] = s.DefaultAmount });
        var powerUps = new JsonArray();
        foreach (var p in c.PowerUpRewardsSO.PowerUpRewards)
            powerUps.Add(new JsonObject { ["id"] = p.ID, ["amount"] = p.Amount, ["skilltype"] = p.SkillType.ToString() });
        var cities = new JsonArray();
        foreach (var city in c.CityContentDataSo.CityContentDataList)
            cities.Add(new JsonObject { ["id"] = city.ID, ["name"] = city.Name, ["defaultstatus"] = city.DefaultStatus.ToString() });
        var currency = new JsonArray();
        foreach (var r in c.CurrencyRewardDataSo.CurrencyRewards)
            currency.Add(new JsonObject { ["id"] = r.ID, ["amount"] = r.Amount, ["currencytype"] = r.CurrencyType.ToString() });
        // rewardid means nothing without rewardtype beside it, which tells whether it is a
        // currency reward, power-up, city or skin id. Id 3, for instance, is 1000 coins, five of
        // the first skill, the fourth city or the Pinky skin.
        var trophy = new JsonArray();
        foreach (var t in c.TrophyRoadSo.CheckpointDataList)
            trophy.Add(new JsonObject
            {
                ["id"] = t.ID, ["requiredamounttopass"] = t.RequiredAmountToPass, ["isreachingnewrank"] = t.NewRankReached,
                ["rewardid"] = t.RewardData.ID, ["rewardtype"] = t.RewardData.RewardType.ToString(),
            });
        var formula = new JsonArray();
        foreach (var f in c.RewardPathsFormulaDataSO.RewardPathProgressFormulas)
            formula.Add(new JsonObject { ["gameplacement"] = f.Placement, ["battlepoint"] = f.BattlePoint, ["trophypoint"] = f.TrophyPoint });
        // Each name is paired with its array by hand. SkillRewardDataJSON carries the power-up
        // rewards and SkillDataJSON the skills themselves; swapping them would still compile,
        // since all the arrays have the same type.
        return
        [
            ("SkinDataJSON", skins), ("SkillDataJSON", skills), ("SkillRewardDataJSON", powerUps), ("CityDataJSON", cities),
            ("CurrencyRewardDataJSON", currency), ("TrophyRoadDataJSON", trophy), ("RewardPathFormulaDataJSON", formula),
        ];
    }
}

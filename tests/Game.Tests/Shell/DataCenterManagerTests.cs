/*
 * Checks DataCenterManager, which offers typed properties and methods over the keys and values of
 * SaveFile. Each test gets its own host and runs Init on an empty save, then looks at defaults,
 * key names or stored values. Restart drops the loaded save and initialises again, so whatever is
 * read after it came from disk. Key names and enum names are part of the stored format, which is
 * why some checks bypass DataCenterManager and read SaveFile with literal keys.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;
using Sinkhole.TestKit;
using RoadType = Sinkhole.Game.Shell.DataCenterManager.RewardRoadType;

namespace Sinkhole.Game.Tests.Shell;

public sealed class DataCenterManagerTests : IDisposable
{
    private readonly IDisposable _host;

    /// <summary>
    /// The host comes first so that Init runs inside it; xUnit makes a new instance for each test,
    /// so no saved value passes from one to the next.
    /// </summary>
    public DataCenterManagerTests()
    {
        _host = TestHost.Create();
        DataCenterManager.Init();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Imitates closing and opening the game. Reset forgets the loaded values but leaves the file,
    /// and Init loads it again.
    /// </summary>
    private static void Restart()
    {
        SaveFile.Reset();
        DataCenterManager.Init();
    }

    /// <summary>
    /// Some getters have a built-in default, while others return the one the caller passes, such as
    /// Bought for a skin or Buy for a city. Both kinds must leave the save empty when they only
    /// read.
    /// </summary>
    [Fact]
    public void A_fresh_install_reads_every_default()
    {
        Assert.Equal(0, DataCenterManager.CurrentGameKills);
        Assert.Equal(0, DataCenterManager.CurrentGamePlace);
        Assert.Equal(0, DataCenterManager.CurrentGameScore);
        Assert.Equal(0, DataCenterManager.TotalAchievedKills);
        Assert.Equal(0, DataCenterManager.TotalAchievedScore);
        Assert.Equal(0, DataCenterManager.TotalWin);
        Assert.Equal(0, DataCenterManager.BestAchievedKills);
        Assert.Equal(0, DataCenterManager.BestAchievedScore);
        Assert.Equal(1, DataCenterManager.ProfileLevel);
        Assert.Equal(0, DataCenterManager.GameLevel);
        Assert.Equal(5000, DataCenterManager.EachLevelRequiredScore);
        Assert.Equal(0, DataCenterManager.BattlePassPoint);
        Assert.Equal(0, DataCenterManager.TrophyPoint);
        Assert.Equal("YOU", DataCenterManager.Nickname);
        Assert.False(DataCenterManager.IsTutorialShown);
        Assert.True(DataCenterManager.IsVibrationOn);
        Assert.True(DataCenterManager.IsSoundOn);
        Assert.False(DataCenterManager.GameSceneReady);
        Assert.False(DataCenterManager.IsOnlineSelected);
        Assert.Equal(0, DataCenterManager.Rank);
        Assert.Equal(SkillType.SkillType1, DataCenterManager.CurrentSelectedSkill);
        Assert.False(DataCenterManager.IsAppJustOpened);
        Assert.False(DataCenterManager.IsReturningFromLevel);
        Assert.Equal(0, DataCenterManager.CurrentCity);
        Assert.False(DataCenterManager.IsGraveyardPremiumActive);
        Assert.Equal(0, DataCenterManager.SkippedCheckpointPoints);
        Assert.Equal(0, DataCenterManager.TrophyRoadCurrentCheckpointID);
        Assert.Equal(0, DataCenterManager.NextTrophyRoadRewardID);
        Assert.False(DataCenterManager.NewTrophyRankNotifOn);
        // Goes through the enum values, so a currency added later is checked as well.
        foreach (var c in Enum.GetValues<CurrencyType>())
        {
            Assert.Equal(0, DataCenterManager.GetCurrency(c));
            Assert.Equal(0, DataCenterManager.GetInGameEarnings(c));
        }
        foreach (var road in Enum.GetValues<RoadType>())
        foreach (var type in Enum.GetValues<ClaimableType>())
        {
            Assert.Equal(ClaimableStatus.Locked, DataCenterManager.GetClaimableStatus(3, type, road));
            // The claimable checkpoint of a road starts at 1, unlike NextTrophyRoadRewardID, which
            // starts at 0.
            Assert.Equal(1, DataCenterManager.GetCurrentClaimableCheckpointID(type, road));
        }
        Assert.Equal(SkinVariantType.Default, DataCenterManager.GetCurrentSkinVariant(SkinType.SkinType2, 7));
        Assert.Equal(PurchasableStatus.Bought, DataCenterManager.GetSkinStatus(SkinType.SkinType1, 1, PurchasableStatus.Bought));
        Assert.Equal(CityStatus.Buy, DataCenterManager.GetCityStatus(4, CityStatus.Buy));
        Assert.Equal(PurchasableStatus.Locked, DataCenterManager.GetIconStatus(2, PurchasableStatus.Locked));
        Assert.False(DataCenterManager.GetCityPreRequisiteStatus(1, 2));
        Assert.Equal(0, DataCenterManager.GetCityConquerCount(1));
        Assert.Same("fallback", DataCenterManager.CurrentIcon<string>("fallback"));
        Assert.Equal(0, SaveFile.Count); // reading defaults writes nothing
    }

    /// <summary>
    /// Pins the exact text of each key, because a changed key would leave the values of existing
    /// saves unread. Enum members appear by name, so renaming one changes its keys too. The order
    /// of the parts differs: the skin status has the type before the ID, and the skin variant has
    /// the ID before the type.
    /// </summary>
    public static TheoryData<string, string> Keys => new()
    {
        { DataKeyManager.CurrencyKey(CurrencyType.Money), "Currency_Money" },
        { DataKeyManager.InGameCurrencyKey(CurrencyType.Gem), "InGameCurrency_Gem" },
        { DataKeyManager.SkinStatusKey(SkinType.SkinType2, 7), "Skin_SkinType2_7_Status" },
        { DataKeyManager.CurrentSkinVariant(SkinType.SkinType2, 7), "CurrentSkin_7_SkinType2_Variant" },
        { DataKeyManager.CurrentSkinKey(SkinType.SkinType2), "CurrentSkin_SkinType2" },
        { DataKeyManager.CityStatusKey(12), "City_12_Status" },
        { DataKeyManager.CityConquerCountKey(3), "City_3_ConquerCount" },
        { DataKeyManager.CityPreRequisiteKey(3, 1), "City_3_PreRequisite_1" },
        { DataKeyManager.IconStatusKey(-1), "Icon_-1_Status" },
        { DataKeyManager.SkillAmountKey(SkillType.SkillType4), "SkillAmount_SkillType4" },
        { DataKeyManager.ClaimableStatusKey(3, ClaimableType.Premium, RoadType.BattleRoad), "BattleRoad_Premium_3" },
        { DataKeyManager.CurrentClaimableCheckpointKey(ClaimableType.Free, RoadType.TrophyRoad), "TrophyRoad_Free" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Key_builders_join_names_and_ids(string built, string expected) => Assert.Equal(expected, built);

    /// <summary>
    /// Writes values of several kinds, restarts, and reads them back first through the typed
    /// getters and then under their raw keys.
    /// </summary>
    [Fact]
    public void Values_survive_a_restart_under_their_keys()
    {
        DataCenterManager.Nickname = "Ada";
        DataCenterManager.IsSoundOn = false;
        DataCenterManager.CurrentSelectedSkill = SkillType.SkillType5;
        // A negative amount is stored as given, so a caller that spends currency has to check the
        // balance itself.
        DataCenterManager.SetCurrency(CurrencyType.Money, -5); // no clamping
        DataCenterManager.SetSkinStatus(SkinType.SkinType3, 2, PurchasableStatus.BoughtAndEquipped);
        DataCenterManager.SetClaimableStatus(3, ClaimableType.Premium, ClaimableStatus.Claimed, RoadType.BattleRoad);
        DataCenterManager.SetCurrentClaimableCheckpointID(ClaimableType.Free, 9, RoadType.TrophyRoad);
        DataCenterManager.TotalWin = 4;

        Restart();

        Assert.Equal("Ada", DataCenterManager.Nickname);
        Assert.False(DataCenterManager.IsSoundOn);
        Assert.Equal(SkillType.SkillType5, DataCenterManager.CurrentSelectedSkill);
        Assert.Equal(-5, DataCenterManager.GetCurrency(CurrencyType.Money));
        Assert.Equal(PurchasableStatus.BoughtAndEquipped, DataCenterManager.GetSkinStatus(SkinType.SkinType3, 2, PurchasableStatus.Locked));
        Assert.Equal(ClaimableStatus.Claimed, DataCenterManager.GetClaimableStatus(3, ClaimableType.Premium, RoadType.BattleRoad));
        Assert.Equal(9, DataCenterManager.GetCurrentClaimableCheckpointID(ClaimableType.Free, RoadType.TrophyRoad));
        Assert.Equal(4, SaveFile.Load("TotalWinKey", 0));
        // Enums are saved by name and not by number, so members can change places without harming
        // a save, but a renamed member no longer matches its stored text.
        Assert.Equal("SkillType5", SaveFile.Load("CurrentSelectedSkill", ""));
        Assert.Equal("Claimed", SaveFile.Load("BattleRoad_Premium_3", ""));
    }

    /// <summary>
    /// Unlike the other getters, this one writes: the first read stores 3, so the default 8 of a
    /// later read has no effect. A stored 0 also counts as a value, so a player who has used up a
    /// skill does not get the starting amount again.
    /// </summary>
    [Fact]
    public void The_first_skill_inventory_read_stores_its_default()
    {
        Assert.Equal(3, DataCenterManager.GetSkillInventoryAmount(SkillType.SkillType2, 3));
        Assert.True(SaveFile.HasKey("SkillAmount_SkillType2"));
        Assert.Equal(3, DataCenterManager.GetSkillInventoryAmount(SkillType.SkillType2, 8));
        DataCenterManager.SetSkillInventoryAmount(SkillType.SkillType2, 0);
        Assert.Equal(0, DataCenterManager.GetSkillInventoryAmount(SkillType.SkillType2, 8));
    }

    /// <summary>
    /// The default is looked up at each read and not saved: with no skin set, the answer follows
    /// DefaultSkinID from 6 to 2. Once 9 is set, the stored choice is used.
    /// </summary>
    [Fact]
    public void The_equipped_skin_defaults_to_the_current_catalogue_default()
    {
        ConfigManager.DefaultSkinID = 6;
        Assert.Equal(6, DataCenterManager.GetCurrentSkin(SkinType.SkinType4));
        ConfigManager.DefaultSkinID = 2;
        Assert.Equal(2, DataCenterManager.GetCurrentSkin(SkinType.SkinType4));
        DataCenterManager.SetCurrentSkin(SkinType.SkinType4, 9);
        Assert.Equal(9, DataCenterManager.GetCurrentSkin(SkinType.SkinType4));
    }

    /// <summary>
    /// Init must not hide a save it can't read: it throws, but first clears the preferences and
    /// falls back to defaults, so no old preference is paired with an empty save.
    /// </summary>
    [Fact]
    public void A_failed_initialisation_clears_the_preferences_and_passes_the_failure_on()
    {
        DataCenterManager.Nickname = "kept";
        var path = SaveFile.FilePath!;
        // Forgets the loaded values so that the next Init has to read the file again.
        SaveFile.Reset();
        File.WriteAllText(path, "garbage");
        // The backup is spoiled as well, so that no readable copy is left to load from.
        File.WriteAllText(path + SaveFile.BackupSuffix, "garbage too");
        // Set before the failing Init, so that its absence afterwards proves the clearing.
        Prefs.SetInt("PlayCount", 3);

        Assert.Throws<SaveFileException>(DataCenterManager.Init);

        Assert.False(Prefs.HasKey("PlayCount"));
        Assert.Equal("YOU", DataCenterManager.Nickname);
        // The unreadable content is kept under another name, so it remains available after the
        // failure.
        Assert.Equal("garbage", File.ReadAllText(path + SaveFile.CorruptSuffix));
    }
}

/*
 * Keeps the player's progress, settings, currencies, skins, cities and reward-road state in the
 * save file, and holds no copy of them in memory. Init opens that file; the members below then
 * pass straight through to SaveFile, so two reads in a row see whatever was written between them.
 * Values with one fixed key name it here as a literal, while values kept per id or per enumerator
 * get their key from DataKeyManager. A getter and its setter must agree on key and type, or saved
 * values are no longer found. Values are stored as given: range checks and sums are left to the
 * callers.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Save;
using Sinkhole.Game.Common;

namespace Sinkhole.Game.Shell;

/// <summary>
/// The game's only gate to the save file: one typed value per property or Get/Set pair. Every read loads
/// the key with its default, every write saves it at once.
/// </summary>
public static class DataCenterManager
{
    /// <summary>
    /// The member names, not the numbers, go into the claimable keys through ToString in
    /// DataKeyManager. Renaming BattleRoad would therefore make rewards saved under
    /// "BattleRoad_..." read as locked again.
    /// </summary>
    public enum RewardRoadType
    {
        BattleRoad = 0,
        TrophyRoad = 1,
    }

    /// <summary>
    /// Opens the save file. When it cannot be opened the preference store is cleared and the failure is
    /// passed on; the game then goes on from defaults (the unreadable file is kept aside by the library).
    /// </summary>
    public static void Init()
    {
        try
        {
            SaveFile.Init();
        }
        catch (Exception)
        {
            // Runs before the rethrow, so preferences are already empty when the caller sees the
            // exception. The bare throw keeps the original stack trace, and the caller has to
            // catch it if the game is to go on.
            Prefs.DeleteAll();
            throw;
        }
    }

    // ---- match result ----

    public static int CurrentGameKills { get => SaveFile.Load("CurrentGameKills", 0); set => SaveFile.Save("CurrentGameKills", value); }
    public static int CurrentGamePlace { get => SaveFile.Load("CurrentGamePlace", 0); set => SaveFile.Save("CurrentGamePlace", value); }
    public static int CurrentGameScore { get => SaveFile.Load("CurrentGameScore", 0); set => SaveFile.Save("CurrentGameScore", value); }
    public static int TotalAchievedKills { get => SaveFile.Load("TotalAchievedKills", 0); set => SaveFile.Save("TotalAchievedKills", value); }
    public static int TotalAchievedScore { get => SaveFile.Load("TotalAchievedScore", 0); set => SaveFile.Save("TotalAchievedScore", value); }
    /// <summary>
    /// The stored key is "TotalWinKey", not the property's name; it has to stay as it is for
    /// existing saves to keep their count.
    /// </summary>
    public static int TotalWin { get => SaveFile.Load("TotalWinKey", 0); set => SaveFile.Save("TotalWinKey", value); }
    public static int BestAchievedKills { get => SaveFile.Load("BestAchievedKills", 0); set => SaveFile.Save("BestAchievedKills", value); }
    public static int BestAchievedScore { get => SaveFile.Load("BestAchievedScore", 0); set => SaveFile.Save("BestAchievedScore", value); }

    // ---- profile ----

    public static int ProfileLevel { get => SaveFile.Load("ProfileLevelKey", 1); set => SaveFile.Save("ProfileLevelKey", value); }
    /// <summary>
    /// Starts from 0, whereas ProfileLevel starts from 1, so the two can't be compared without
    /// allowing for that offset.
    /// </summary>
    public static int GameLevel { get => SaveFile.Load("LevelGameKey", 0); set => SaveFile.Save("LevelGameKey", value); }
    /// <summary>
    /// The 5000 applies only while the key is absent. Once a value has been saved it wins, so
    /// changing this default does not reach players who already have one.
    /// </summary>
    public static int EachLevelRequiredScore { get => SaveFile.Load("EachLevelRequiredScore", 5000); set => SaveFile.Save("EachLevelRequiredScore", value); }
    public static int BattlePassPoint { get => SaveFile.Load("TotalBattlePassKey", 0); set => SaveFile.Save("TotalBattlePassKey", value); }
    public static int TrophyPoint { get => SaveFile.Load("TrophyPointKey", 0); set => SaveFile.Save("TrophyPointKey", value); }
    /// <summary>
    /// A save without a name reads as "YOU", so a caller can't tell an unset nickname from a player
    /// who typed that word.
    /// </summary>
    public static string Nickname { get => SaveFile.Load("Nickname", "YOU"); set => SaveFile.Save("Nickname", value); }
    public static int Rank { get => SaveFile.Load("Rank", 0); set => SaveFile.Save("Rank", value); }

    // ---- settings and flags ----

    public static bool IsTutorialShown { get => SaveFile.Load("IsTutorialShown", false); set => SaveFile.Save("IsTutorialShown", value); }
    /// <summary>
    /// Defaults to true, as does the sound flag below, so both are on until a false is saved; the
    /// other flags here start as false.
    /// </summary>
    public static bool IsVibrationOn { get => SaveFile.Load("Vibration", true); set => SaveFile.Save("Vibration", value); }
    public static bool IsSoundOn { get => SaveFile.Load("Sound", true); set => SaveFile.Save("Sound", value); }

    /// <summary>Scene hand-over flag: cleared by the curtain, set by the scene that finished building.</summary>
    public static bool GameSceneReady { get => SaveFile.Load("GameSceneReady", false); set => SaveFile.Save("GameSceneReady", value); }

    public static bool IsOnlineSelected { get => SaveFile.Load("Online", false); set => SaveFile.Save("Online", value); }
    public static bool IsAppJustOpened { get => SaveFile.Load("IsAppJustOpened", false); set => SaveFile.Save("IsAppJustOpened", value); }
    public static bool IsReturningFromLevel { get => SaveFile.Load("ReturningLevel", false); set => SaveFile.Save("ReturningLevel", value); }

    // ---- power-ups ----

    public static SkillType CurrentSelectedSkill
    {
        get => SaveFile.LoadEnum("CurrentSelectedSkill", SkillType.SkillType1);
        set => SaveFile.SaveEnum("CurrentSelectedSkill", value);
    }

    /// <summary>The inventory count of a power-up; a first read stores the caller's default.</summary>
    public static int GetSkillInventoryAmount(SkillType skillType, int defaultAmount)
    {
        // The key's presence is tested rather than its amount, so a power-up used down to 0 stays
        // at 0 and isn't refilled. The first caller's default sticks: a first read with 3 stores
        // 3, and a later read with 5 still returns 3.
        var key = DataKeyManager.SkillAmountKey(skillType);
        if (!SaveFile.HasKey(key)) SaveFile.Save(key, defaultAmount);
        return SaveFile.Load(key, defaultAmount);
    }

    /// <summary>
    /// Replaces the count rather than adding to it. Called before the first read, it also creates
    /// the key, so the default passed to the getter no longer has any effect.
    /// </summary>
    public static void SetSkillInventoryAmount(SkillType skillType, int amount) =>
        SaveFile.Save(DataKeyManager.SkillAmountKey(skillType), amount);

    // ---- currencies ----

    public static int GetCurrency(CurrencyType currencyType) => SaveFile.Load(DataKeyManager.CurrencyKey(currencyType), 0);
    /// <summary>
    /// Takes the new total, not a change: to add 50 to a balance of 200, the caller reads 200 and
    /// stores 250.
    /// </summary>
    public static void SetCurrency(CurrencyType currencyType, int value) => SaveFile.Save(DataKeyManager.CurrencyKey(currencyType), value);

    /// <summary>
    /// Earnings have their own key beside the balance, so writing one leaves the other alone.
    /// Moving them into the balance takes a SetCurrency call and a reset here, both made by the
    /// caller.
    /// </summary>
    public static int GetInGameEarnings(CurrencyType currencyType) => SaveFile.Load(DataKeyManager.InGameCurrencyKey(currencyType), 0);
    public static void SetInGameEarnings(CurrencyType currencyType, int value) => SaveFile.Save(DataKeyManager.InGameCurrencyKey(currencyType), value);

    // ---- icons ----

    /// <summary>The profile picture; the stored asset id is resolved through the resources, else the default.</summary>
    public static T? CurrentIcon<T>(T? defaultSprite) where T : class
    {
        // A null or empty id means no picture was chosen. When the id no longer resolves, the
        // default is returned but the stored id is left in place, so the next read tries it again.
        var id = SaveFile.LoadAssetId("CurrentIcon", null);
        if (string.IsNullOrEmpty(id)) return defaultSprite;
        return Resources.Load<T>(id) ?? defaultSprite;
    }

    /// <summary>Stores the profile picture by its resource path (null clears it).</summary>
    public static void SetCurrentIcon(string? spriteAssetId) => SaveFile.SaveAssetId("CurrentIcon", spriteAssetId);

    /// <summary>
    /// Unlike the power-up count, the default is returned without being saved. Callers passing
    /// different defaults for the same id get different answers until SetIconStatus stores one.
    /// </summary>
    public static PurchasableStatus GetIconStatus(int id, PurchasableStatus defaultStatus) =>
        SaveFile.LoadEnum(DataKeyManager.IconStatusKey(id), defaultStatus);

    public static void SetIconStatus(int id, PurchasableStatus status) =>
        SaveFile.SaveEnum(DataKeyManager.IconStatusKey(id), status);

    // ---- skins ----

    public static PurchasableStatus GetSkinStatus(SkinType skinType, int skinID, PurchasableStatus defaultValue) =>
        SaveFile.LoadEnum(DataKeyManager.SkinStatusKey(skinType, skinID), defaultValue);

    /// <summary>
    /// Changes the status only; the equipped skin and the chosen variant have keys of their own and
    /// need their own calls.
    /// </summary>
    public static void SetSkinStatus(SkinType skinType, int skinID, PurchasableStatus value) =>
        SaveFile.SaveEnum(DataKeyManager.SkinStatusKey(skinType, skinID), value);

    /// <summary>
    /// The variant is kept per skin, not per group, so a player who equips another skin and later
    /// comes back finds the earlier variant still chosen.
    /// </summary>
    public static SkinVariantType GetCurrentSkinVariant(SkinType skinType, int skinID) =>
        SaveFile.LoadEnum(DataKeyManager.CurrentSkinVariant(skinType, skinID), SkinVariantType.Default);

    public static void SetCurrentSkinVariant(SkinType skinType, int skinID, SkinVariantType currentVariant) =>
        SaveFile.SaveEnum(DataKeyManager.CurrentSkinVariant(skinType, skinID), currentVariant);

    /// <summary>The equipped skin id of a group; the catalogue's default skin when none was saved.</summary>
    public static int GetCurrentSkin(SkinType skinType) =>
        SaveFile.Load(DataKeyManager.CurrentSkinKey(skinType), ConfigManager.DefaultSkinIdOf(skinType));

    /// <summary>
    /// Until this is called for a group, GetCurrentSkin follows the catalogue, so a new catalogue
    /// default shows up at once for those players. After it, the saved id wins.
    /// </summary>
    public static void SetCurrentSkin(SkinType skinType, int id) => SaveFile.Save(DataKeyManager.CurrentSkinKey(skinType), id);

    // ---- cities ----

    public static int CurrentCity { get => SaveFile.Load("CurrentCity", 0); set => SaveFile.Save("CurrentCity", value); }

    public static int GetCityConquerCount(int id) => SaveFile.Load(DataKeyManager.CityConquerCountKey(id), 0);
    /// <summary>
    /// Stores the whole count; counting one more conquest means reading the old value and saving it
    /// plus one.
    /// </summary>
    public static void SetCityConquerCount(int id, int value) => SaveFile.Save(DataKeyManager.CityConquerCountKey(id), value);

    public static CityStatus GetCityStatus(int id, CityStatus defaultStatus) =>
        SaveFile.LoadEnum(DataKeyManager.CityStatusKey(id), defaultStatus);

    public static void SetCityStatus(int id, CityStatus status) => SaveFile.SaveEnum(DataKeyManager.CityStatusKey(id), status);

    /// <summary>
    /// One flag per ordered pair: city 3 with prerequisite 1 is a different entry from city 1 with
    /// prerequisite 3, so swapped arguments read another flag. A pair never saved counts as not
    /// met.
    /// </summary>
    public static bool GetCityPreRequisiteStatus(int cityID, int preReqID) =>
        SaveFile.Load(DataKeyManager.CityPreRequisiteKey(cityID, preReqID), false);

    public static void SetCityPreRequisiteStatus(int id, int preReqId, bool value) =>
        SaveFile.Save(DataKeyManager.CityPreRequisiteKey(id, preReqId), value);

    // ---- reward roads ----

    public static bool IsGraveyardPremiumActive { get => SaveFile.Load("GraveyardPremiumKey", false); set => SaveFile.Save("GraveyardPremiumKey", value); }
    /// <summary>
    /// The key text differs from the property name here and in several neighbours, so look for the
    /// literal when tracing a saved value.
    /// </summary>
    public static int SkippedCheckpointPoints { get => SaveFile.Load("SkippedGraveyardCheckpoints", 0); set => SaveFile.Save("SkippedGraveyardCheckpoints", value); }
    public static int TrophyRoadCurrentCheckpointID { get => SaveFile.Load("TrophyRoadCurrentCheckpointKey", 0); set => SaveFile.Save("TrophyRoadCurrentCheckpointKey", value); }
    public static int NextTrophyRoadRewardID { get => SaveFile.Load("TrophyRoadNextReward", 0); set => SaveFile.Save("TrophyRoadNextReward", value); }
    public static bool NewTrophyRankNotifOn { get => SaveFile.Load("NewTrophyRankNotifKey", false); set => SaveFile.Save("NewTrophyRankNotifKey", value); }

    /// <summary>
    /// The fallback is fixed to Locked instead of coming from the caller, so all callers agree on a
    /// reward that was never saved.
    /// </summary>
    public static ClaimableStatus GetClaimableStatus(int claimableID, ClaimableType claimableType, RewardRoadType rewardRoad) =>
        SaveFile.LoadEnum(DataKeyManager.ClaimableStatusKey(claimableID, claimableType, rewardRoad), ClaimableStatus.Locked);

    public static void SetClaimableStatus(int claimableID, ClaimableType claimableType, ClaimableStatus status, RewardRoadType rewardRoad) =>
        SaveFile.SaveEnum(DataKeyManager.ClaimableStatusKey(claimableID, claimableType, rewardRoad), status);

    /// <summary>
    /// Checkpoints count from 1 here, while TrophyRoadCurrentCheckpointID falls back to 0. Each
    /// pair of claimable type and road has its own position.
    /// </summary>
    public static int GetCurrentClaimableCheckpointID(ClaimableType claimableType, RewardRoadType rewardRoad) =>
        SaveFile.Load(DataKeyManager.CurrentClaimableCheckpointKey(claimableType, rewardRoad), 1);

    /// <summary>
    /// Moves the position only; the status of the reward passed is a separate entry, written by
    /// SetClaimableStatus.
    /// </summary>
    public static void SetCurrentClaimableCheckpointID(ClaimableType claimableType, int id, RewardRoadType rewardRoad) =>
        SaveFile.Save(DataKeyManager.CurrentClaimableCheckpointKey(claimableType, rewardRoad), id);
}

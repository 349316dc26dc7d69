/*
 * Turns enumerators and ids into the text keys under which DataCenterManager stores its values.
 * The methods are pure: the same arguments give the same key, which is what lets a getter find
 * what its setter saved. Enumerator names and the literal pieces are thus part of the save format,
 * and changing either cuts existing saves off from their values. The fixed properties at the end
 * repeat literals that DataCenterManager writes out itself, so a change to one has to be made in
 * both classes.
 */
using System.Globalization;
using Sinkhole.Game.Common;

namespace Sinkhole.Game.Shell;

/// <summary>Builds the save-file keys that contain enumerator names or ids.</summary>
public static class DataKeyManager
{
    /// <summary>
    /// The invariant culture keeps the text the same on every device; a negative sign could
    /// otherwise follow the player's language settings.
    /// </summary>
    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    public static string CurrencyKey(CurrencyType currencyType) => "Currency_" + currencyType.ToString();

    public static string SkinStatusKey(SkinType skinType, int skinID) =>
        "Skin_" + skinType.ToString() + "_" + Id(skinID) + "_Status";

    // Id first, then the skin type.
    public static string CurrentSkinVariant(SkinType skinType, int id) =>
        "CurrentSkin_" + Id(id) + "_" + skinType.ToString() + "_Variant";

    /// <summary>
    /// Shares its prefix with the variant key above, which stays distinct through the id after the
    /// prefix and the "_Variant" ending.
    /// </summary>
    public static string CurrentSkinKey(SkinType skinType) => "CurrentSkin_" + skinType.ToString();

    public static string CityStatusKey(int cityID) => "City_" + Id(cityID) + "_Status";

    public static string CityConquerCountKey(int cityID) => "City_" + Id(cityID) + "_ConquerCount";

    /// <summary>
    /// The word between the ids keeps pairs apart: 1 and 12 give "City_1_PreRequisite_12", 11 and 2
    /// give "City_11_PreRequisite_2".
    /// </summary>
    public static string CityPreRequisiteKey(int cityID, int prerequisiteID) =>
        "City_" + Id(cityID) + "_PreRequisite_" + Id(prerequisiteID);

    public static string IconStatusKey(int iconId) => "Icon_" + Id(iconId) + "_Status";

    /// <summary>
    /// SkillType1, for example, gives "SkillAmount_SkillType1".
    /// </summary>
    public static string SkillAmountKey(SkillType skillType) => "SkillAmount_" + skillType.ToString();

    /// <summary>
    /// Built on CurrencyKey, giving "InGameCurrency_" plus the name; changing that method's prefix
    /// would move both the balances and the earnings.
    /// </summary>
    public static string InGameCurrencyKey(CurrencyType currencyType) => "InGame" + CurrencyKey(currencyType);

    /// <summary>
    /// The road comes first, so the same type and id on BattleRoad and TrophyRoad are two separate
    /// entries.
    /// </summary>
    public static string ClaimableStatusKey(int claimableID, ClaimableType claimableType, DataCenterManager.RewardRoadType rewardRoad) =>
        rewardRoad.ToString() + "_" + claimableType.ToString() + "_" + Id(claimableID);

    /// <summary>
    /// Has the same beginning as ClaimableStatusKey but no id at the end, which sets the position
    /// apart from the reward statuses.
    /// </summary>
    public static string CurrentClaimableCheckpointKey(ClaimableType claimableType, DataCenterManager.RewardRoadType rewardRoad) =>
        rewardRoad.ToString() + "_" + claimableType.ToString();

    // Fixed key texts.
    public static string CurrentGameKillsKey => "CurrentGameKills";
    public static string CurrentGamePlaceKey => "CurrentGamePlace";
    public static string CurrentGameScoreKey => "CurrentGameScore";
    public static string TotalAchievedKillsKey => "TotalAchievedKills";
    public static string TotalAchievedScoreKey => "TotalAchievedScore";
    public static string TotalWinKey => "TotalWinKey";
    public static string BestAchievedKillsKey => "BestAchievedKills";
    public static string BestAchievedScoreKey => "BestAchievedScore";
    /// <summary>
    /// Here "Key" belongs to the stored text, whereas for names such as NicknameKey it does not;
    /// copy the literal, not the property name.
    /// </summary>
    public static string ProfileLevelKey => "ProfileLevelKey";
    public static string LevelGameKey => "LevelGameKey";
    public static string EachLevelRequiredScoreKey => "EachLevelRequiredScore";
    public static string TotalBattlePassKey => "TotalBattlePassKey";
    public static string TrophyPointKey => "TrophyPointKey";
    public static string NicknameKey => "Nickname";
    public static string IsTutorialShownKey => "IsTutorialShown";
    public static string VibrationKey => "Vibration";
    public static string SoundKey => "Sound";
    public static string GameSceneReadyKey => "GameSceneReady";
    public static string OnlineKey => "Online";
    public static string RankKey => "Rank";
    public static string CurrentSelectedSkillKey => "CurrentSelectedSkill";
    public static string IsAppJustOpenedKey => "IsAppJustOpened";
    public static string ReturningLevelKey => "ReturningLevel";
    public static string CurrentIconKey => "CurrentIcon";
    public static string CurrentCityKey => "CurrentCity";
    public static string GraveyardPremiumKey => "GraveyardPremiumKey";
    public static string SkippedGraveyardCheckpointsKey => "SkippedGraveyardCheckpoints";
    public static string TrophyRoadCurrentCheckpointKey => "TrophyRoadCurrentCheckpointKey";
    public static string TrophyRoadNextRewardKey => "TrophyRoadNextReward";
    public static string NewTrophyRankNotifKey => "NewTrophyRankNotifKey";
    public static string BattlePassRewardDataKey => "BattlePassRewardData";
    public static string BattlePassCheckpointDataKey => "BattlePassCheckpointData";
}

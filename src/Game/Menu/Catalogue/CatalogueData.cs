/*
 * Plain mutable records for the menu's catalogue: skins, skills, rewards, cities, the trophy and
 * battle roads, the points formula and tutorial clues. SOCenterManager finds records by ID (skins
 * by type and ID), overwrites their fields from the remote sheets and, for all but the skills,
 * puts a new list in the container, so code that holds on to an old list can miss changes. Two
 * types carry logic: CurrencyRewardDataSO picks the reward nearest to an amount, and
 * PrerequisiteData tests a city condition against the player's live figures and words it for the
 * city screen.
 */
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.UI;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Menu;

// The menu's content catalogue: the records of its nine data assets and the enumerations they use.
// Numeric values are stored in save files and remote sheets; keep them stable.

public enum Rarity { Common = 0, Rare = 1, Epic = 2, Legendary = 3 }

public enum RewardType { Currency = 0, PowerUp = 1, Skin = 2, City = 3 }

public enum GraveyardProgressWay { Kill = 0, BattlePoint = 1 }

/// <summary>One purchasable skin's sale data.</summary>
public sealed class PurchasableItemData
{
    /// <summary>
    /// Read together with SkinData.SkinType: the skins sheet matches a row on both, and the default
    /// skin is kept as one ID per type.
    /// </summary>
    public int ID;
    public string Name = "";
    public Rarity Rarity;
    public Texture? Icon;
    public UI_PlayerDataYouTab.UnlockType UnlockType;
    public PurchasableStatus DefaultStatus;
    public CurrencyType CurrencyType;
    public int RequiredAmount;
}

public sealed class VariantSkinInfo
{
    public SkinVariantType Type;
    public Color MainColor;
}

public sealed class SkinData
{
    public SkinType SkinType;
    public PurchasableItemData PurchasableItemData = new();
    public List<VariantSkinInfo> VariantSkinInfos = new();
}

public sealed class SkinButtonTemplateData
{
    public SkinType SkinType;
    public Template? SkinBehaviourTemplate;
}

public sealed class SkinTabTemplateData
{
    public int ID;
    public Template? SkinsTabTemplate;
}

/// <summary>The skins catalogue.</summary>
public sealed class UI_PlayerDataYouTab
{
    public enum UnlockType { Purchasable = 0, Reward = 1 }

    public List<SkinButtonTemplateData> SkinBehaviourTemplates = new();
    public List<SkinTabTemplateData> SkinTabTemplateDatas = new();
    /// <summary>
    /// The skins refresh replaces this list, with the skins named in the sheet first, in sheet
    /// order, and the others after them in their former order.
    /// </summary>
    public List<SkinData> SkinDataList = new();
}

public sealed class SkillData
{
    public SkillType SkillType;
    public int ID;
    public Texture? Icon;
    public string Name = "";
    public string Description = "";
    public int DefaultAmount;
}

public sealed class SkillsDataSO
{
    public Template? SkillContentBehaviourTemplate;
    public List<SkillData> SkillDataList = new();
}

public sealed class PowerUpReward
{
    public int ID;
    public int Amount;
    public SkillType SkillType;
    /// <summary>
    /// When a sheet row gives a skill type, this is taken from the first SkillData of that type, or
    /// becomes null when there is none.
    /// </summary>
    public Texture? Icon;
}

public sealed class PowerUpRewardsSO
{
    public List<PowerUpReward> PowerUpRewards = new();
}

public sealed class CurrencyReward
{
    public int ID;
    public int Amount;
    public CurrencyType CurrencyType;
    public Texture? CurrencyIcon;
    public Texture? RewardIcon;
}

public sealed class CurrencyRewardDataSO
{
    public List<CurrencyReward> CurrencyRewards = new();

    /// <summary>
    /// The reward whose amount is nearest to <paramref name="target"/>; on a tie the earlier one. The list must
    /// not be empty.
    /// </summary>
    public static CurrencyReward FindClosest(IReadOnlyList<CurrencyReward> numbers, int target)
    {
        // Callers filter the list by currency first, so an empty result is possible and has to be
        // handled before this call.
        if (numbers.Count == 0) throw new ArgumentException("FindClosest needs at least one reward.", nameof(numbers));
        var best = numbers[0];
        // The subtraction is done in long because two ints can lie further apart than an int can
        // hold: 2,000,000,000 and -2,000,000,000 differ by 4,000,000,000.
        long bestDistance = Math.Abs((long)best.Amount - target);
        for (int i = 1; i < numbers.Count; i++)
        {
            long d = Math.Abs((long)numbers[i].Amount - target);
            // The strict comparison keeps the earlier reward on a tie: with amounts 100 and 300
            // and a target of 200 both distances are 100, so 100 stays.
            if (d < bestDistance) { best = numbers[i]; bestDistance = d; }
        }
        return best;
    }
}

/// <summary>Encloses the city prerequisite record and its kinds.</summary>
public static class UI_PreRequisite
{
    public enum PrerequisiteType { Money = 0, Level = 1, Rank = 2 }

    /// <summary>A condition for unlocking a city.</summary>
    public sealed class PrerequisiteData
    {
        public PrerequisiteType PrerequisiteType;
        public int RequiredAmount;
        public bool DoesHavePrefix;
        public string Prefix = "";
        public bool DoesHavePostfix;
        public string Postfix = "";

        /// <summary>
        /// Compares the player's present figure with the required one and does not look at the
        /// saved fulfilled flags; CityRules combines the two.
        /// </summary>
        public bool IsFulfilled()
        {
            int value;
            switch (PrerequisiteType)
            {
                case PrerequisiteType.Money: value = DataCenterManager.GetCurrency(CurrencyType.Money); break;
                case PrerequisiteType.Level: value = DataCenterManager.ProfileLevel; break;
                case PrerequisiteType.Rank: value = DataCenterManager.Rank; break;
                // A kind without a case here counts as unmet, so a city stays behind it until a
                // figure is wired up for it.
                default: return false;
            }
            // Reaching the amount exactly is enough: a Level condition of 5 is met at level 5.
            return value >= RequiredAmount;
        }

        /// <summary>
        /// Builds the text from the inside out, with one space at each join: prefix "Level" and
        /// amount 5 give "Level 5". The result appears on the card, on the action button and in the
        /// locked message.
        /// </summary>
        public string GetRequiredAmountText()
        {
            var s = RequiredAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (DoesHavePrefix) s = Prefix + " " + s;
            if (DoesHavePostfix) s = s + " " + Postfix;
            return s;
        }
    }
}

public sealed class CityContentData
{
    public int ID;
    public string Name = "";
    /// <summary>
    /// Order is part of the saved data: progress is stored per city ID and position in this list,
    /// so moving or inserting an entry makes old saves refer to a different condition.
    /// </summary>
    public List<UI_PreRequisite.PrerequisiteData> PrerequisiteData = new();
    /// <summary>
    /// Has an effect together with MonumentToInstantiate: the monument is placed when this is true
    /// and the template is not null.
    /// </summary>
    public bool IsThere3DMonument;
    public Template? MonumentToInstantiate;
    public CityStatus DefaultStatus;
    public Texture? CityIcon;
}

public sealed class CityContentDataSO
{
    public Template? CityContentTemplate;
    public List<CityContentData> CityContentDataList = new();
}

public sealed class TrophyRewardData
{
    public int ID;
    public RewardType RewardType;
}

public sealed class CheckpointData
{
    public int ID;
    /// <summary>
    /// Must be greater than the value of the checkpoint before it; the trophy sheet is checked for
    /// this before its list is taken over.
    /// </summary>
    public int RequiredAmountToPass;
    public bool NewRankReached;
    public Texture? RankIcon;
    /// <summary>
    /// Created with the checkpoint, so the sheet refresh can fill in the reward of a newly added
    /// checkpoint without a null test.
    /// </summary>
    public TrophyRewardData RewardData = new();
}

public sealed class TrophyRoadSO
{
    public Template? CheckpointBehaviourTemplate;
    public Template? ClaimableRewardPopup;
    public List<CheckpointData> CheckpointDataList = new();
}

public sealed class CurrencyRequirement
{
    public CurrencyType CurrencyType;
    public int Amount;
    public Sprite? CurrencyIcon;
}

/// <summary>A reward of the battle road.</summary>
public sealed class RoadRewardData
{
    public Texture? RewardIcon;
    public Rarity Rarity;
    public string RewardName = "";
    public RewardType RewardType;
    public CurrencyType CurrencyType;
    public int RewardAmount;
    public int RewardID;
    public SkinType RewardSkinType;
}

public sealed class RewardPathCheckpoint
{
    public int CheckpointID;
    public int RequiredAmountToPass;
    public bool DoesHaveFreeReward;
    public RoadRewardData FreeRewardData = new();
    public bool DoesHavePremiumReward;
    public RoadRewardData PremiumRewardData = new();
}

/// <summary>The battle road.</summary>
public sealed class GraveyardDataSO
{
    public string PremiumPassName = "";
    public Sprite? RoadTitleSprite, PremiumPassIcon, FreePassIcon;
    public GraveyardProgressWay GraveyardProgressWay;
    public CurrencyRequirement SkipCheckpointReqs = new();
    public CurrencyRequirement PremiumPassReqs = new();
    public List<RewardPathCheckpoint> GraveyardCheckpoints = new();
}

public sealed class RewardPathProgressFormula
{
    public int Placement;
    public int BattlePoint;
    public int TrophyPoint;
}

public sealed class RewardPathsFormulaData
{
    public List<RewardPathProgressFormula> RewardPathProgressFormulas = new();
}

public sealed class StaticTutorialInfo
{
    public bool Is_There_AB_Key;
    public string ABKey = "";
    public Sprite? AlternateSpriteToShow;
    public string AlternateClueText = "";
    public Sprite? SpriteToShow;
    public string ClueText = "";
}

public sealed class StaticTutorialDataSO
{
    public Template? UITutorialStaticImageHandlerTemplate;
    public Template? UIExtendedToggle;
    public float InputOpenDelayForEach;
    public List<StaticTutorialInfo> StaticTutorialSprites = new();
}

namespace Sinkhole.Game.Common;

// Enumerations stored by the save layer and shared by the match and the menu.
// Their numeric values are part of the menu's content data; keep them stable.

public enum SkinType
{
    SkinType1 = 0,
    SkinType2 = 1,
    SkinType3 = 2,
    SkinType4 = 3,
    SkinType5 = 4,
}

public enum SkillType
{
    None = 0,
    SkillType1 = 1,
    SkillType2 = 2,
    SkillType3 = 3,
    SkillType4 = 4,
    SkillType5 = 5,
    SkillType6 = 6,
    SkillType7 = 7,
    SkillType8 = 8,
}

public enum CurrencyType
{
    Money = 0,
    Gem = 1,
    Energy = 2,
    RewardedAd = 3,
    IAPMoney = 4,
}

public enum SkinVariantType
{
    Default = 0,
    Variant1 = 1,
    Variant2 = 2,
    Variant3 = 3,
    Variant4 = 4,
    Variant5 = 5,
    Variant6 = 6,
    Variant7 = 7,
    Variant8 = 8,
    Variant9 = 9,
    Variant10 = 10,
}

public enum PurchasableStatus
{
    Locked = 0,
    Bought = 1,
    BoughtAndEquipped = 2,
}

public enum CityStatus
{
    Locked = 0,
    Buy = 1,
    Equip_UnConquered = 2,
    Selected_UnConquered = 3,
    Equip_Conquered = 4,
    Selected_Conquered = 5,
}

public enum ClaimableStatus
{
    Locked = 0,
    Claimable = 1,
    Claimed = 2,
    Unlocked = 3,
}

public enum ClaimableType
{
    Free = 0,
    Premium = 1,
}

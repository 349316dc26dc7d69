/*
 * Refreshes the menu's catalogue from the remote sheets and tells the menu when it is ready.
 * Initialize publishes the instance and starts a coroutine that, on the first menu entry of a
 * launch, runs one routine per sheet in turn; later entries skip straight to the completion event.
 * Each routine takes parsed JSON from ConfigManager, returns at once if there is none, reads rows
 * through SheetRow and matches them by ID with existing records. The records are changed in place,
 * and most routines then swap in a new list once their icon requests have answered.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Sinkhole.Engine;
using Sinkhole.Engine.Rendering;
using Sinkhole.Engine.Tweening;
using Sinkhole.Game.Common;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Menu;

/// <summary>
/// The menu's content catalogue: nine data assets, seven of whose lists are refreshed from the remote sheets
/// once per launch, on the first menu entry. Raises <see cref="OnJSONFetchesComplete"/> once per menu entry.
/// </summary>
public sealed class SOCenterManager : Behaviour
{
    /// <summary>
    /// Registers the clearing of Instance with the shared reset for the Game stage, before the
    /// first use of the class.
    /// </summary>
    static SOCenterManager() => StaticState.Register(ResetStage.Game, typeof(SOCenterManager), ResetStatics);

    /// <summary>
    /// Within this class the sheet names only go into the error line for a bad row; the sheets
    /// themselves are read from ConfigManager properties.
    /// </summary>
    public const string SkinsSheet = "SKIN CONTENT";
    public const string SkillsSheet = "SKILL CONTENT";
    public const string PowerUpsSheet = "PowerUp Reward CONTENT";
    public const string CitySheet = "CITY CONTENT";
    public const string CurrencySheet = "Currency Reward CONTENT";
    public const string TrophyRoadSheet = "Trophy Road CONTENT";
    public const string FormulaSheet = "Reward Points Formula";

    public static SOCenterManager? Instance { get; private set; }

    /// <summary>
    /// Subscribe before calling Initialize: on a later menu entry the routine raises this without
    /// waiting for anything first, so a late subscriber could miss it.
    /// </summary>
    public event Action? OnJSONFetchesComplete;

    /// <summary>The nine data assets (the run's shared set unless a scene or test sets its own).</summary>
    public CatalogueAssets Assets = CatalogueContent.Shared;

    /// <summary>
    /// These forward to Assets on each read, so the refresh routines write into whichever asset set
    /// is assigned at that moment.
    /// </summary>
    CityContentDataSO _cityContentDataSo => Assets._cityContentDataSo;
    CurrencyRewardDataSO _currencyRewardDataSo => Assets._currencyRewardDataSo;
    SkillsDataSO _skillsDataSo => Assets._skillsDataSo;
    PowerUpRewardsSO _powerUpRewardsSo => Assets._powerUpRewardsSo;
    TrophyRoadSO _trophyRoadSo => Assets._trophyRoadSo;
    UI_PlayerDataYouTab _youTabDataSO => Assets._youTabDataSO;
    RewardPathsFormulaData _rewardPathsFormula => Assets._rewardPathsFormula;

    /// <summary>
    /// Also resolved on each read. Fetch the container's list anew after a refresh, because most
    /// refreshes replace the list object.
    /// </summary>
    public CityContentDataSO CityContentDataSo => Assets.CityContentDataSo;
    public CurrencyRewardDataSO CurrencyRewardDataSo => Assets.CurrencyRewardDataSo;
    public GraveyardDataSO GraveyardDataSo => Assets.GraveyardDataSo;
    public SkillsDataSO SkillsDataSo => Assets.SkillsDataSo;
    public PowerUpRewardsSO PowerUpRewardsSO => Assets.PowerUpRewardsSO;
    public TrophyRoadSO TrophyRoadSo => Assets.TrophyRoadSo;
    public UI_PlayerDataYouTab YouTabDataSO => Assets.YouTabDataSO;
    public RewardPathsFormulaData RewardPathsFormulaDataSO => Assets.RewardPathsFormulaDataSO;
    public StaticTutorialDataSO StaticTutorialDataSO => Assets.StaticTutorialDataSO;

    static void ResetStatics() => Instance = null;

    public static string BadRowLine(string sheet) =>
        "JSON data that you entered within *" + sheet + "* data sheet is problematic! Please make sure the data you " +
        "entered within each data columns are matching their format. For ex: you shouldn't enter a text when a " +
        "numeric input is expected vice versa.";

    /// <summary>
    /// Instance is set before the coroutine starts, so that handlers of the completion event can
    /// already reach the catalogue through it.
    /// </summary>
    public void Initialize()
    {
        Instance = this;
        StartCoroutine(StartJSONParsing());
    }

    IEnumerator StartJSONParsing()
    {
        // The sheets are applied once per launch; the records they changed live on in Assets, so a
        // later entry has nothing to redo and only has to raise the event.
        if (!DataCenterManager.IsAppJustOpened)
        {
            OnFetchingsCompleted();
            yield break;
        }
        // The routines are awaited one by one, so the completion event follows the last of them
        // and its listeners see the finished lists.
        yield return CheckForSkinsJSONUpdate();
        yield return CheckForSkillsData();
        yield return CheckForPowerUpRewardsData();
        yield return CheckForCityJSONUpdate();
        yield return CheckForCurrencyRewardsJSONUpdate();
        yield return CheckForTrophyRoadJSONUpdate();
        yield return CheckForRewardPointsFormulaJSON();
        OnFetchingsCompleted();
    }

    public void OnFetchingsCompleted()
    {
        // Raised before the flag is cleared, so listeners can still tell the first entry from a
        // later one by IsAppJustOpened.
        OnJSONFetchesComplete?.Invoke();
        if (DataCenterManager.IsAppJustOpened)
        {
            // The loading screen is released a short moment after the listeners have run, and only
            // on the first entry; the null check covers a run without a loading screen.
            Tween.DelayedCall(this, 0.1f, () => LoadingScreenController.Instance?.FinishLoading());
            DataCenterManager.IsAppJustOpened = false;
        }
    }

    // ---- sheets ----

    static bool IsEmpty(JsonArray? sheet) => sheet == null || sheet.Count == 0;

    // Reads and applies each row; a failing row is dropped with one error line and the rest go on.
    static void ForEachRow(JsonArray sheet, string sheetName, Action<SheetRow> apply, bool ownTextForOtherFailures = false)
    {
        foreach (var node in sheet)
        {
            try
            {
                // Reading and applying share one try. The callers read their columns before they
                // change a record, so a bad cell throws while that record is still untouched.
                apply(SheetRow.Of(node));
            }
            catch (SheetRowException)
            {
                Log.Error(BadRowLine(sheetName));
            }
            catch (Exception e)
            {
                // Covers failures other than an unusable cell. The trophy road asks for the
                // exception's own message here; the other sheets log the general line.
                Log.Error(ownTextForOtherFailures ? e.Message : BadRowLine(sheetName));
            }
        }
    }

    IEnumerator WaitFor(List<string> waitList)
    {
        while (waitList.Count > 0) yield return null;
    }

    // Asks for an icon and tracks it until the image routine calls back.
    void RequestIcon(string url, List<string> waitList, Action<Texture2D> onImage)
    {
        // The url must be listed before the routine starts: the callback runs before the routine's
        // first yield, and removing a url that is not yet listed would do nothing and leave
        // WaitFor waiting forever. The same url may be listed twice, since each callback removes
        // one entry.
        waitList.Add(url);
        StartCoroutine(GetTextureFromURL(url, image =>
        {
            // A null image leaves the present icon alone, but the url still has to come off the
            // list or the waiting refresh would never finish.
            if (image != null) onImage(image);
            waitList.Remove(url);
        }, dontMakeRequest: true));
    }

    /// <summary>
    /// Hands <paramref name="callback"/> an image for <paramref name="url"/>, or none. No request is ever sent:
    /// the icons keep their shipped images.
    /// </summary>
    public IEnumerator GetTextureFromURL(string url, Action<Texture2D?> callback, bool dontMakeRequest)
    {
        // The callback has to be called even without an image, because RequestIcon counts on it to
        // end the wait.
        callback(null);
        yield break;
    }

    /// <summary>
    /// Updates known skins from the sheet and puts them in sheet order. With skins A, B, C in the
    /// list and rows for C and A, the result is C, A, B. A cell that is absent keeps the skin's
    /// present value.
    /// </summary>
    public IEnumerator CheckForSkinsJSONUpdate()
    {
        var sheet = ConfigManager.SkinsDataJSON;
        if (IsEmpty(sheet)) yield break;
        var list = _youTabDataSO.SkinDataList;
        var updated = new List<SkinData>();
        // Collected during the pass and written to ConfigManager at the end; if several rows of
        // one type are marked BoughtAndEquipped, the last one wins.
        var defaults = new Dictionary<SkinType, int>();
        ForEachRow(sheet!, SkinsSheet, row =>
        {
            int? id = row.Int("id");
            var skinType = row.Enum<SkinType>("skinType");
            int? price = row.Int("price", allowNegative: false);
            var rarity = row.Enum<Rarity>("rarity");
            var name = row.Text("skinName");
            var status = row.Enum<PurchasableStatus>("defaultValue");
            var unlock = row.Enum<UI_PlayerDataYouTab.UnlockType>("unlockType");
            // Without both keys the row cannot be matched; it is skipped without an error line,
            // unlike a row with an unusable cell.
            if (id is null || skinType is null) return;
            // Both keys are compared, and a pair that is not in the catalogue is ignored, so the
            // sheet cannot add skins.
            var skin = list.Find(s => s.SkinType == skinType && s.PurchasableItemData.ID == id);
            if (skin == null) return;
            var item = skin.PurchasableItemData;
            if (price is int p) item.RequiredAmount = p;
            if (rarity is Rarity r) item.Rarity = r;
            if (name != null) item.Name = name;
            if (status is PurchasableStatus st)
            {
                item.DefaultStatus = st;
                if (st == PurchasableStatus.BoughtAndEquipped) defaults[skinType.Value] = id.Value;
            }
            if (unlock is { } u) item.UnlockType = u;
            // A skin named by two rows takes the values of the later one but is listed once, at
            // the place of the first.
            if (!updated.Contains(skin)) updated.Add(skin);
        });
        // When no row matched, the present list and the default skin IDs stay as they are.
        if (updated.Count == 0) yield break;
        // Skins the sheet does not name keep their shipped record, so no owned skin drops out of the shop.
        foreach (var skin in list)
            if (!updated.Contains(skin)) updated.Add(skin);
        _youTabDataSO.SkinDataList = updated;
        foreach (var (type, id) in defaults) ConfigManager.DefaultSkinIDs[type] = id;
    }

    /// <summary>
    /// Changes the skills in place and keeps the list object, so the sheet can neither add, remove
    /// nor reorder skills. Rows with no id or an unknown one are skipped silently.
    /// </summary>
    public IEnumerator CheckForSkillsData()
    {
        var sheet = ConfigManager.SkillsDataJSON;
        if (IsEmpty(sheet)) yield break;
        ForEachRow(sheet!, SkillsSheet, row =>
        {
            int? id = row.Int("skillid");
            var name = row.Text("skillname");
            var description = row.Text("skilldescription");
            int? amount = row.Int("defaultamount", allowNegative: false);
            if (id is null) return;
            var skill = _skillsDataSo.SkillDataList.Find(s => s.ID == id);
            if (skill == null) return;
            if (name != null) skill.Name = name;
            if (description != null) skill.Description = description;
            if (amount is int a) skill.DefaultAmount = a;
        });
    }

    /// <summary>
    /// Builds a new list from the rows, so the sheet decides which rewards there are and in what
    /// order. Rows with a known ID reuse that record and keep the values the sheet leaves out.
    /// </summary>
    public IEnumerator CheckForPowerUpRewardsData()
    {
        var sheet = ConfigManager.PowerUpsDataJSON;
        if (IsEmpty(sheet)) yield break;
        var updated = new List<PowerUpReward>();
        var waitList = new List<string>();
        ForEachRow(sheet!, PowerUpsSheet, row =>
        {
            // The ID is mandatory here because an unknown one creates a record; throwing makes
            // ForEachRow drop the row and log it.
            int id = row.Int("id") ?? throw new SheetRowException("\"id\" is missing");
            int? amount = row.Int("amount", allowNegative: false);
            var skillType = row.Enum<SkillType>("skilltype");
            var icon = row.Text("icon");
            var reward = _powerUpRewardsSo.PowerUpRewards.Find(r => r.ID == id) ?? new PowerUpReward { ID = id };
            if (amount is int a) reward.Amount = a;
            if (skillType is SkillType t)
            {
                reward.SkillType = t;
                // The reward shows the icon of the skill it grants, so a new skill type also needs
                // a new icon.
                reward.Icon = _skillsDataSo.SkillDataList.Find(s => s.SkillType == t)?.Icon;
            }
            if (icon != null)
                RequestIcon(icon, waitList, image =>
                {
                    reward.Icon = image;
                    var skill = _skillsDataSo.SkillDataList.Find(s => s.ID == reward.ID);
                    if (skill != null) skill.Icon = image;
                });
            updated.Add(reward);
        });
        // The new list is put in place only after every requested icon has answered, so readers
        // never see it half filled.
        yield return WaitFor(waitList);
        _powerUpRewardsSo.PowerUpRewards = updated;
    }

    /// <summary>
    /// Rebuilds the city list in sheet order. A city the sheet adds starts with no prerequisites
    /// and no monument, since there are no columns for them; CityRules leaves the status of such a
    /// city unchanged.
    /// </summary>
    public IEnumerator CheckForCityJSONUpdate()
    {
        var sheet = ConfigManager.CityDataJSON;
        if (IsEmpty(sheet)) yield break;
        var updated = new List<CityContentData>();
        var waitList = new List<string>();
        ForEachRow(sheet!, CitySheet, row =>
        {
            int id = row.Int("id") ?? throw new SheetRowException("\"id\" is missing");
            var name = row.Text("name");
            var status = row.Enum<CityStatus>("defaultstatus");
            var icon = row.Text("icon");
            var city = _cityContentDataSo.CityContentDataList.Find(c => c.ID == id) ?? new CityContentData { ID = id };
            if (name != null) city.Name = name;
            if (status is CityStatus s) city.DefaultStatus = s;
            if (icon != null) RequestIcon(icon, waitList, image => city.CityIcon = image);
            updated.Add(city);
        });
        yield return WaitFor(waitList);
        _cityContentDataSo.CityContentDataList = updated;
    }

    /// <summary>
    /// Rebuilds the currency rewards. A row may name a currency type without icons of its own, in
    /// which case they are borrowed from the present reward of that type with the nearest amount.
    /// </summary>
    public IEnumerator CheckForCurrencyRewardsJSONUpdate()
    {
        var sheet = ConfigManager.CurrencyDataJSON;
        if (IsEmpty(sheet)) yield break;
        var shipped = _currencyRewardDataSo.CurrencyRewards;
        var updated = new List<CurrencyReward>();
        var waitList = new List<string>();
        ForEachRow(sheet!, CurrencySheet, row =>
        {
            int id = row.Int("id") ?? throw new SheetRowException("\"id\" is missing");
            int? amount = row.Int("amount", allowNegative: false);
            var type = row.Enum<CurrencyType>("currencytype");
            var currencyIcon = row.Text("currencyicon");
            var rewardIcon = row.Text("rewardicon");
            var reward = shipped.Find(r => r.ID == id) ?? new CurrencyReward { ID = id };
            // Must come before the icon search below, which compares against this amount.
            if (amount is int a) reward.Amount = a;
            if (type is CurrencyType t)
            {
                var ofType = shipped.FindAll(r => r.CurrencyType == t);
                // There is nothing to borrow from, and FindClosest does not accept an empty list,
                // so the row is given up here.
                if (ofType.Count == 0) throw new SheetRowException($"no shipped reward of {t} to take icons from");
                reward.CurrencyType = t;
                // A new reward of 250, with present ones of 100 and 500, is 150 and 250 away and
                // takes the icons of 100. A present reward that already has this type is at
                // distance 0 from itself and keeps its icons, unless an earlier one has the same
                // amount.
                var closest = CurrencyRewardDataSO.FindClosest(ofType, reward.Amount);
                reward.CurrencyIcon = closest.CurrencyIcon;
                reward.RewardIcon = closest.RewardIcon;
            }
            if (currencyIcon != null) RequestIcon(currencyIcon, waitList, image => reward.CurrencyIcon = image);
            if (rewardIcon != null) RequestIcon(rewardIcon, waitList, image => reward.RewardIcon = image);
            updated.Add(reward);
        });
        yield return WaitFor(waitList);
        _currencyRewardDataSo.CurrencyRewards = updated;
    }

    /// <summary>
    /// Rebuilds the trophy road from the rows and takes the new list over only if its thresholds
    /// rise from row to row, so the row order of the sheet matters.
    /// </summary>
    public IEnumerator CheckForTrophyRoadJSONUpdate()
    {
        var sheet = ConfigManager.TrophyRoadDataJSON;
        if (IsEmpty(sheet)) yield break;
        var updated = new List<CheckpointData>();
        ForEachRow(sheet!, TrophyRoadSheet, row =>
        {
            int id = row.Int("id") ?? throw new SheetRowException("\"id\" is missing");
            int? required = row.Int("requiredamounttopass", allowNegative: false);
            bool? newRank = row.Bool("isreachingnewrank");
            int? rewardId = row.Int("rewardid");
            var rewardType = row.Enum<RewardType>("rewardtype");
            // The text is not used, but the read still checks the cell: a null or an object in
            // this column drops the row, while an absent column is fine.
            row.Text("rankicon");
            var checkpoint = _trophyRoadSo.CheckpointDataList.Find(c => c.ID == id) ?? new CheckpointData { ID = id };
            if (required is int r) checkpoint.RequiredAmountToPass = r;
            if (rewardId is int rid) checkpoint.RewardData.ID = rid;
            if (rewardType is RewardType rt) checkpoint.RewardData.RewardType = rt;
            if (newRank is bool nr) checkpoint.NewRankReached = nr;
            updated.Add(checkpoint);
        }, ownTextForOtherFailures: true);
        // The road reads thresholds as a rising ladder; a sheet that breaks it keeps the shipped road.
        for (int i = 1; i < updated.Count; i++)
        {
            // An equal threshold breaks the ladder too: 0, 50, 80 passes, while 0, 50, 50 stops at
            // the third checkpoint. A list of one has nothing to compare and passes.
            if (updated[i].RequiredAmountToPass > updated[i - 1].RequiredAmountToPass) continue;
            Log.Error($"SOCenterManager: trophy road thresholds must rise (checkpoint {updated[i].ID} needs " +
                      $"{updated[i].RequiredAmountToPass}, the one before {updated[i - 1].RequiredAmountToPass}); keeping the shipped road.");
            yield break;
        }
        _trophyRoadSo.CheckpointDataList = updated;
    }

    /// <summary>
    /// Replaces the whole formula with the sheet's rows. Points may be negative, since these
    /// columns are read without the sign check used for prices and amounts.
    /// </summary>
    public IEnumerator CheckForRewardPointsFormulaJSON()
    {
        var sheet = ConfigManager.RewardPathPointsFormulaJSON;
        if (IsEmpty(sheet)) yield break;
        var updated = new List<RewardPathProgressFormula>();
        ForEachRow(sheet!, FormulaSheet, row =>
        {
            int? placement = row.Int("gameplacement");
            int? battle = row.Int("battlepoint");
            int? trophy = row.Int("trophypoint");
            // A row without a placement is skipped silently. Missing points count as 0: placement
            // 1 with 20 battle points and no trophy column is stored as 1, 20, 0.
            if (placement is null) return;
            updated.Add(new RewardPathProgressFormula { Placement = placement.Value, BattlePoint = battle ?? 0, TrophyPoint = trophy ?? 0 });
        });
        _rewardPathsFormula.RewardPathProgressFormulas = updated;
    }
}

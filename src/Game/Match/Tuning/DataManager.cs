using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;

/// <summary>
/// The match's tuning values: built-in defaults, replaced from the configuration values when the match starts. Each
/// match's <see cref="GameManager"/> holds its own (<see cref="GameManager.Tuning"/>), so a new match starts from the
/// defaults; <see cref="Current"/> is the one the match's parts read.
/// </summary>
public sealed class DataManager
{
    /// <summary>Tuning values the slider debug menu can change; the member names are its preference keys (keep them).</summary>
    public enum Keys
    {
        Gravity = 0,
        AcceleratorForce = 1,
        AICount = 2,
        AIDifficulty = 3,
    }

    public float AcceleratorForce = 400f;
    public float Gravity = 200f;
    public int AICount = 12;
    public float AIDifficulty = 1f;
    public string ScaleByLevel = GameConfigValuesData.DefaultScaleByLevel;
    public string SpeedByLevel = GameConfigValuesData.DefaultSpeedByLevel;
    public string RequiredXPByLevel = GameConfigValuesData.DefaultRequiredXPByLevel;
    public float BombThrowPower = 1f;
    public float BombScaleMultiplier = 1f;
    public float BombDamagePercentage = 50f;
    public int BombBounceCount = 3;
    public int RenewableObjectCount = 1000;

    public float[]? ScaleByLevelList;
    public float[]? SpeedByLevelList;
    public float[]? RequiredXPByLevelList;

    static DataManager s_outsideMatch = new();

    static DataManager() => StaticState.Register(ResetStage.Game, typeof(DataManager), static () => s_outsideMatch = new());

    /// <summary>The running match's tuning values; without a match (parts built on their own), a default set that the
    /// engine reset replaces.</summary>
    public static DataManager Current => GameManager.Instance?.Tuning ?? s_outsideMatch;

    /// <summary>Reads every keyed value from the configuration values and parses the three per-level lists.</summary>
    public void PrepareRcConfigData()
    {
        var data = ConfigManager.GameConfigValuesData;
        if (data is null)
        {
            Log.Error("DataManager: no configuration values found; the built-in tuning values stay.");
        }
        else
        {
            data.GetElementByKey("AIDifficulty", out float aiDifficulty);
            data.GetElementByKey("Gravity", out float gravity);
            data.GetElementByKey("ScaleByLevel", out string scaleByLevel);
            data.GetElementByKey("SpeedByLevel", out string speedByLevel);
            data.GetElementByKey("RequiredXPByLevel", out string requiredXp);
            data.GetElementByKey("BombThrowPower", out float bombThrowPower);
            data.GetElementByKey("BombScaleMultiplier", out float bombScaleMultiplier);
            data.GetElementByKey("BombDamagePercentage", out float bombDamage);

            // A missing or negative count would break the names array and the creation loops: 0 stands in.
            AICount = data.GetCountByKey("AICount", 0, 0, int.MaxValue);
            AIDifficulty = aiDifficulty;
            Gravity = gravity;
            ScaleByLevel = scaleByLevel ?? "";
            SpeedByLevel = speedByLevel ?? "";
            RequiredXPByLevel = requiredXp ?? "";
            BombThrowPower = bombThrowPower;
            BombScaleMultiplier = bombScaleMultiplier;
            BombDamagePercentage = bombDamage;
            RenewableObjectCount = data.GetCountByKey("RenewableObjectCount", 0, 0, int.MaxValue);
        }

        ScaleByLevelList = ParseStringToFloat(ScaleByLevel).ToArray();
        SpeedByLevelList = ParseStringToFloat(SpeedByLevel).ToArray();
        RequiredXPByLevelList = ParseStringToFloat(RequiredXPByLevel).ToArray();
    }

    /// <summary>Comma-separated floats in the invariant culture; items that do not parse are skipped.</summary>
    public static List<float> ParseStringToFloat(string text)
    {
        var result = new List<float>();
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var item in text.Split(','))
            if (float.TryParse(item, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                result.Add(v);
        return result;
    }
}

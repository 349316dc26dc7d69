using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.Shell;

namespace Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;

/// <summary>The match's tuning values: built-in defaults, replaced from the configuration values at each match start.</summary>
public static class DataManager
{
    /// <summary>Tuning values the slider debug menu can change.</summary>
    public enum Keys
    {
        Gravity = 0,
        AcceleratorForce = 1,
        AICount = 2,
        AIDifficulty = 3,
    }

    public static float AcceleratorForce = 400f;
    public static float Gravity = 200f;
    public static int AICount = 12;
    public static float AIDifficulty = 1f;
    public static string ScaleByLevel = GameConfigValuesData.DefaultScaleByLevel;
    public static string SpeedByLevel = GameConfigValuesData.DefaultSpeedByLevel;
    public static string RequiredXPByLevel = GameConfigValuesData.DefaultRequiredXPByLevel;
    public static float BombThrowPower = 1f;
    public static float BombScaleMultiplier = 1f;
    public static float BombDamagePercentage = 50f;
    public static int BombBounceCount = 3;
    public static int RenewableObjectCount = 1000;

    public static float[]? ScaleByLevelList;
    public static float[]? SpeedByLevelList;
    public static float[]? RequiredXPByLevelList;

    /// <summary>Reads every keyed value from the configuration values and parses the three per-level lists.</summary>
    public static void PrepareRcConfigData()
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

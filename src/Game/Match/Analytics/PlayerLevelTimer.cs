using System.Globalization;
using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>Seconds a hole spends at each size level while it is alive.</summary>
public sealed class PlayerLevelTimer : SubComponent
{
    Progression? _progression;
    float[] _timerData = [];

    /// <summary>Seconds per level, level 1 first.</summary>
    public float[] Data => _timerData;

    public override void Init(GameObject user)
    {
        base.Init(user);
        _progression = user.GetComponent<Player>()?.GetSubComponent<Progression>();
        CreateTimerData();
    }

    void CreateTimerData() => _timerData = new float[Math.Max(0, _progression?.MaxLevel ?? 0)];

    protected override void Update()
    {
        if (!IsEnabled || _progression is null) return;
        int i = _progression.Level - 1;
        if ((uint)i < (uint)_timerData.Length) _timerData[i] += Time.DeltaTime;
    }

    /// <summary>The values as "0.00" in the current culture, joined with ",".</summary>
    public static string Convert(float[] data)
    {
        var culture = CultureInfo.CurrentCulture;
        var parts = new string[data.Length];
        for (int i = 0; i < data.Length; i++) parts[i] = data[i].ToString("0.00", culture);
        return string.Join(",", parts);
    }
}

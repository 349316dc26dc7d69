using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Sdk.Services.Mediation;

/// <summary>The persistent app-wide user id given to the mediation layer, made once and kept in UserData.</summary>
internal static class AppWiseUserId
{
    public static string GetOrCreate()
    {
        string key = SDKConstants.UserDataKeys.USER_APP_WISE_UID;
        string stored = UserData.Load(key, "");
        if (!string.IsNullOrEmpty(stored)) return stored;
        string id = Make(DateTime.UtcNow, SafeUserName(), Application.Identifier,
            Environment.TickCount.ToString(CultureInfo.InvariantCulture), SafeMachineName(),
            Random.Shared.NextDouble().ToString(CultureInfo.InvariantCulture));
        UserData.Save(key, id);
        return id;
    }

    /// <summary>
    /// Mixes the time with the given texts. Empty texts are skipped: some devices report no user or machine name.
    /// </summary>
    internal static string Make(DateTime utcNow, string? userName, string? appId, string tickCount, string? machineName, string random)
    {
        string t = utcNow.ToBinary().ToString("D64", CultureInfo.InvariantCulture);
        foreach (var x in new[] { userName, appId, tickCount, machineName, appId, random })
            if (!string.IsNullOrEmpty(x)) t = StringUtilities.ScrambleBy(t, x);
        t = StringUtilities.ShrinkWithBlending(t, 64);
        return StringUtilities.DoForAllCharsInRange(t, 90, 97,
            ch => (char)((ch - 90 > 97 - ch ? 'a' : 'A') + ch % 25));
    }

    static string SafeUserName()
    {
        try { return Environment.UserName ?? ""; }
        catch (Exception) { return ""; }
    }

    static string SafeMachineName()
    {
        try { return Environment.MachineName ?? ""; }
        catch (Exception) { return ""; }
    }
}

/*
 * Holds the player's country for the rest of the SDK, starting from the value saved in UserData
 * and asking the lookup service when that value is not a valid code. EarlyBind starts this and
 * binds a getter that reads the field at call time, so a late answer is seen by later callers. The
 * lookup runs on a worker task, but the result is stored, saved and announced through
 * MainThread.Post.
 */
using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Platform.Country;
using Sinkhole.Sdk.Core;
using static Sinkhole.Sdk.Core.QuorlenSDK;

namespace Sinkhole.Sdk.Services.Privacy;

/// <summary>Finds the player's country once through the lookup service and caches it.</summary>
public static class QuorlenLocation
{
    public const string NotSet = "NOT-SET";
    static string _country = NotSet;
    /// <summary>
    /// Raised at each reset, so that an answer requested before the reset can be told from a
    /// current one.
    /// </summary>
    static int _generation;

    static QuorlenLocation() => StaticState.Register(ResetStage.SdkServices, typeof(QuorlenLocation), () => { _country = NotSet; _generation++; });

    internal static string Country => _country;

    /// <summary>The lookup of the current run, for tests that wait for it.</summary>
    internal static Task? Lookup { get; private set; }

    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void EarlyBind()
    {
        FetchCountry();
        FunctionBinder.Bind(SDKQuery.IPLocation.GET_IP_LOCATION, (Func<object?>)(() => _country));
    }

    /// <summary>A country answer is accepted only as a two-letter code (trimmed, upper case).</summary>
    internal static string? Normalize(string? answer)
    {
        // For example, " us " gives "US", while "USA" and the NotSet text give null, which is why
        // a saved NotSet leads to a new lookup.
        if (answer == null) return null;
        string t = answer.Trim();
        return t.Length == 2 && char.IsAsciiLetter(t[0]) && char.IsAsciiLetter(t[1]) ? t.ToUpperInvariant() : null;
    }

    static void FetchCountry()
    {
        string key = SDKConstants.Location.USER_LOCATION;
        _country = UserData.Load(key, NotSet);
        if (Normalize(_country) is string cached)
        {
            _country = cached;
            SendSDKEvent(QuorlenEvent.IPLocation.ON_OBTAINED);
            Lookup = Task.CompletedTask;
            return;
        }
        // Captured before the task starts; the posted callback compares it with the field and
        // drops the answer if a reset came in between.
        int generation = _generation;
        var lookup = PlatformServices.Country;
        Lookup = Task.Run(async () =>
        {
            string? answer = null;
            string? error = null;
            bool configured = true;
            try { answer = await lookup.LookupAsync().ConfigureAwait(false); }
            catch (CountryLookupNotConfiguredException) { configured = false; }
            catch (Exception e) { error = e.Message; }
            MainThread.Post(() =>
            {
                if (generation != _generation) return;
                if (!configured) Log("[QuorlenLocation] No country service is configured; the country stays " + _country + ".");
                else if (error != null) LogError(error);
                else if (Normalize(answer) is string code) _country = code;
                else LogError("The country service gave no country code; looking up again at the next start.");
                // Runs after failures too: the unchanged country is saved and the event is sent,
                // so listeners must be ready for NotSet.
                UserData.Save(key, _country);
                SendSDKEvent(QuorlenEvent.IPLocation.ON_OBTAINED);
            });
        });
    }
}

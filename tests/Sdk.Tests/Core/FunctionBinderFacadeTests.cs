using Sinkhole.Sdk.Core;
using Q = Sinkhole.Sdk.Core.QuorlenSDK.SDKQuery;

namespace Sinkhole.Sdk.Tests.Core;

public class FunctionBinderFacadeTests : SdkTestBase
{
    [Fact]
    public void Each_arity_has_its_own_table_and_a_second_bind_replaces_the_first()
    {
        var calls = new List<string>();
        QuorlenSDK.FunctionBinder.Bind("k", (object? a) => calls.Add($"one:{a}"));
        Assert.Throws<KeyNotFoundException>(() => QuorlenSDK.FunctionBinder.Run("k"));
        Assert.False(QuorlenSDK.FunctionBinder.SafeRun("k"));
        QuorlenSDK.FunctionBinder.Run("k", 1);
        QuorlenSDK.FunctionBinder.Bind("k", (object? a) => calls.Add($"two:{a}"));
        QuorlenSDK.FunctionBinder.Run("k", 2);
        QuorlenSDK.FunctionBinder.Bind("k", (object? a, object? b, object? c) => calls.Add($"three:{a}{b}{c}"));
        QuorlenSDK.FunctionBinder.Run("k", 1, 2, 3);
        Assert.Equal(["one:1", "two:2", "three:123"], calls);
    }

    [Fact]
    public void Run_on_a_null_binding_fails_with_null_reference_while_SafeRun_reports_bound()
    {
        QuorlenSDK.FunctionBinder.Bind("n", (Action?)null);
        Assert.Throws<NullReferenceException>(() => QuorlenSDK.FunctionBinder.Run("n"));
        Assert.True(QuorlenSDK.FunctionBinder.SafeRun("n"));
    }

    [Fact]
    public void Get_requires_the_exact_boxed_type_for_value_types()
    {
        QuorlenSDK.FunctionBinder.Bind("f", () => (object)1.5f);
        Assert.Equal(1.5f, QuorlenSDK.FunctionBinder.Get<float>("f"));
        Assert.Throws<InvalidCastException>(() => QuorlenSDK.FunctionBinder.Get<double>("f"));
        QuorlenSDK.FunctionBinder.Bind("null", () => null);
        Assert.Throws<NullReferenceException>(() => QuorlenSDK.FunctionBinder.Get<int>("null"));
        Assert.Null(QuorlenSDK.FunctionBinder.Get<string>("null"));
        Assert.Throws<InvalidCastException>(() => QuorlenSDK.FunctionBinder.Get<string>("f"));
        Assert.Throws<KeyNotFoundException>(() => QuorlenSDK.FunctionBinder.Get<string>("missing"));
    }

    [Fact]
    public void RC_GetInt_with_a_float_answer_fails_instead_of_converting()
    {
        QuorlenSDK.FunctionBinder.Bind(Q.RemoteConfig.GET_INT, (object? k, object? d) => (object)3f);
        Assert.Throws<InvalidCastException>(() => QuorlenSDK.RC_GetInt("x", 1));
        QuorlenSDK.FunctionBinder.Bind(Q.RemoteConfig.GET_INT, (object? k, object? d) => d);
        Assert.Equal(9, QuorlenSDK.RC_GetInt("x", 9));
    }

    [Fact]
    public void ContainsKey_looks_at_the_no_argument_action_and_the_small_function_tables()
    {
        QuorlenSDK.FunctionBinder.Bind("a1", (object? _) => { });
        QuorlenSDK.FunctionBinder.Bind("f2", (object? a, object? b) => a);
        QuorlenSDK.FunctionBinder.Bind("f3", (object? a, object? b, object? c) => a);
        Assert.False(QuorlenSDK.FunctionBinder.ContainsKey("a1"));
        Assert.True(QuorlenSDK.FunctionBinder.ContainsKey("f2"));
        Assert.False(QuorlenSDK.FunctionBinder.ContainsKey("f3"));
    }

    [Fact]
    public void ShowInterstitialAd_passes_NOT_SET_for_a_null_source_and_when_unbound_sends_hidden_with_empty_text()
    {
        var shown = new List<object?>();
        object? hidden = null;
        QuorlenSDK.AddListener(QuorlenEvent.Advertisement.Interstitial.ON_AD_HIDDEN_EVENT, (object d) => hidden = d);

        QuorlenSDK.ShowInterstitialAd(null);
        Assert.Equal("", hidden);

        QuorlenSDK.FunctionBinder.Bind(Q.Mediation.SHOW_INTERSTITIAL_AD, (object? s) => shown.Add(s));
        QuorlenSDK.ShowInterstitialAd(null);
        QuorlenSDK.ShowInterstitialAd("menu");
        Assert.Equal(["NOT-SET", "menu"], shown);

        hidden = null;
        QuorlenSDK.ShowInterstitialAdGapless("x");
        Assert.Equal("", hidden);
    }

    [Fact]
    public void ShowRewardedAd_unbound_sends_a_failed_result_only_when_ready()
    {
        var results = new List<object>();
        QuorlenSDK.AddListener(QuorlenEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, (object d) => results.Add(d));
        Assert.Throws<KeyNotFoundException>(() => QuorlenSDK.ShowRewardedAd("tag"));

        bool ready = false;
        QuorlenSDK.FunctionBinder.Bind(Q.Mediation.IS_REWARDED_AD_READY, () => (object)ready);
        QuorlenSDK.ShowRewardedAd("tag");
        Assert.Empty(results);

        ready = true;
        QuorlenSDK.ShowRewardedAd("tag");
        Assert.Equal([("tag", false)], results.Cast<(string, bool)>());

        var shownFor = new List<object?>();
        QuorlenSDK.FunctionBinder.Bind(Q.Mediation.SHOW_REWARDED_AD, (object? t) => shownFor.Add(t));
        QuorlenSDK.ShowRewardedAd("skin");
        Assert.Equal(["skin"], shownFor);
        Assert.Single(results);
    }

    [Fact]
    public void Banner_shows_do_nothing_when_unbound_but_switches_fail()
    {
        QuorlenSDK.ShowBanner();
        QuorlenSDK.HideBanner();
        Assert.Throws<KeyNotFoundException>(QuorlenSDK.DisableBanner);
        Assert.Throws<KeyNotFoundException>(QuorlenSDK.EnableInterstitial);
        int off = 0;
        QuorlenSDK.FunctionBinder.Bind(Q.Mediation.DISABLE_BANNER_ADS, () => { off++; });
        QuorlenSDK.DisableBanner();
        Assert.Equal(1, off);
    }

    [Fact]
    public void Facade_passes_boxed_arguments_to_the_bound_functions()
    {
        object? gap = null, scaled = null;
        QuorlenSDK.FunctionBinder.Bind(Q.Mediation.SET_INTERSTITIAL_GAP_DURATION, (object? d) => { gap = d; });
        QuorlenSDK.FunctionBinder.Bind(Q.Mediation.GET_BANNER_HEIGHT, (object? s) => { scaled = s; return 50f; });
        QuorlenSDK.SetInterstitialGapDuration(45);
        Assert.Equal(50f, QuorlenSDK.GetBannerHeight(true));
        Assert.Equal(45, gap);
        Assert.Equal(true, scaled);
    }

    [Fact]
    public void GetCountry_with_a_callback_waits_for_the_lookup_event()
    {
        QuorlenSDK.FunctionBinder.Bind(Q.IPLocation.GET_IP_LOCATION, () => "DE");
        string? got = null;
        QuorlenSDK.GetCountry(c => got = c);
        Assert.Null(got);
        QuorlenSDK.SendSDKEvent(QuorlenEvent.IPLocation.ON_OBTAINED);
        Assert.Equal("DE", got);

        string? again = null;
        QuorlenSDK.GetCountry(c => again = c);
        Assert.Equal("DE", again);
        QuorlenSDK.GetCountry(null); // nothing to call
    }

    [Fact]
    public void Analytics_and_tracking_sends_carry_their_tuples_in_position()
    {
        object? analytic = null, iap = null;
        QuorlenSDK.AddListener(QuorlenEvent.InternalAnalytics.EVENT_OCCURED, (object d) => analytic = d);
        QuorlenSDK.AddListener(QuorlenEvent.InternalAppTracking.APP_TRACKER_IAP_EVENT, (object d) => iap = d);
        var p = new Dictionary<string, object> { ["m_x"] = 1 };
        QuorlenSDK.SendAnalyticEvent("GD_LevelStart", p);
        var a = ((string, Dictionary<string, object>?, Dictionary<string, object>?))analytic!;
        Assert.Equal("GD_LevelStart", a.Item1);
        Assert.Same(p, a.Item2);

        QuorlenSDK.SendIAPTrackingEvent("tok", "tx", 1.99, "EUR");
        var t = ((string, string, string, double, Dictionary<string, object>?, Dictionary<string, object>?))iap!;
        Assert.Equal(("tok", "tx", "EUR", 1.99), (t.Item1, t.Item2, t.Item3, t.Item4));

        QuorlenSDK.TrackLevelStart();
        QuorlenSDK.ShowRateUs();
        Assert.True(QuorlenSDK.IsEventEmitted(QuorlenEvent.LevelTracking.BEGIN_TRACKING));
        Assert.True(QuorlenSDK.IsEventEmitted(QuorlenEvent.AppRating.ON_RATE));
    }

    [Theory]
    [InlineData("\"alpha\",\"beta\"", new[] { "alpha", "beta" })]
    [InlineData("\"one\"", new[] { "one" })]
    [InlineData("\"a\",\"\",\"b\"", new[] { "a", "", "b" })]
    public void CsvToStringArray_strips_quotes_and_splits_on_quote_comma_quote(string text, string[] expected) =>
        Assert.Equal(expected, QuorlenSDK.CsvToStringArray(text));

    [Fact]
    public void Labelled_LogError_writes_at_information_level_and_plain_LogError_as_error()
    {
        QuorlenSDK.LogError("Mediation", "no fill");
        QuorlenSDK.LogError("plain failure");
        QuorlenSDK.LogErrorFormat("{0}+{1}", 1, 2.5);
        Assert.Contains((false, "[QuorlenSDK] - [Mediation] -> no fill"), Logged);
        Assert.Contains((true, "[QuorlenSDK] -> plain failure"), Logged);
        Assert.Contains((true, "[QuorlenSDK] -> 1+2.5"), Logged);
    }

    [Fact]
    public void Information_logs_exist_only_with_the_debug_switch()
    {
        int evaluated = 0;
        QuorlenSDK.Log(Eval());
        QuorlenSDK.LogFormat("{0}", Eval());
#if QUORLEN_DEBUGLOG
        Assert.Equal(2, evaluated);
        Assert.Contains((false, "[QuorlenSDK] -> x"), Logged);
#else
        Assert.Equal(0, evaluated);
        Assert.Empty(Logged);
#endif
        string Eval() { evaluated++; return "x"; }
    }
}

/*
 * Exercises the SDK's in-memory stores, its CSV parser, its string, dictionary, reflection and
 * version helpers, and its touch tracking. The store, parser and utility tests derive from
 * SdkTestBase, which resets the statics around each test and captures the log lines they assert
 * on. The touch tests run on a full SdkHost instead, because touches are only reported as frames
 * are stepped. xUnit builds a new instance of the class for each test, so the fields start fresh.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Platform.PackageInfo;
using Sinkhole.Sdk.Core;
using State = Sinkhole.Sdk.Core.GlobalData.GlobalDataState;

namespace Sinkhole.Sdk.Tests.Core;

public class SessionStoreTests : SdkTestBase
{
    enum Keys { Level }

    [Fact]
    public void Session_value_default_is_not_stored()
    {
        Assert.Equal(3, UserSessionData.GetUserSessionValue("INT_SHOW_COUNT", 3));
        // The second read passes another default on purpose: had the first read stored its 3, this
        // one would return 3 instead of 4.
        Assert.Equal(4, UserSessionData.GetUserSessionValue("INT_SHOW_COUNT", 4));
        UserSessionData.SetUserSessionValue("INT_SHOW_COUNT", 1);
        Assert.Equal(1, UserSessionData.GetUserSessionValue("INT_SHOW_COUNT", 4));
    }

    [Fact]
    public void Get_of_a_new_key_leaves_an_empty_entry()
    {
        // Get is not a pure read. It creates the entry in state Empty, which is why Contains is
        // true afterwards and a second Get returns the same object.
        var o = GlobalData.Get("fresh");
        Assert.Equal(State.Empty, o.CurrentState);
        Assert.Null(o.GetData<string>());
        Assert.True(GlobalData.Contains("fresh"));
        Assert.Same(o, GlobalData.Get(BusKey.Of("fresh").Text));
    }

    [Fact]
    public void Listener_on_every_state_runs_at_creation_and_each_update_but_never_for_empty()
    {
        var seen = new List<(State, int)>();
        var o = GlobalData.Get(Keys.Level);
        // Set without a state, the listener hears of every change. The object is still Empty here,
        // and no call is made for that state, so the first entry in the list is Created.
        o.SetListener(x => seen.Add((x.CurrentState, x.GetData<int>())));
        GlobalData.Set(Keys.Level, 1);
        // The enum member Level and the text "Level" name the same entry. The value 1 is already
        // stored, yet setting it again still counts as an update.
        GlobalData.Set("Level", 1);
        o.Set(2);
        Assert.Equal([(State.Created, 1), (State.Updated, 1), (State.Updated, 2)], seen);
        // The stored value is an int and GetData does not widen it, so asking for a long fails the
        // cast.
        Assert.Throws<InvalidCastException>(() => o.GetData<long>());
    }

    [Fact]
    public void Delete_runs_deleted_listeners_once_then_the_old_object_ignores_sets_and_the_key_starts_afresh()
    {
        int deleted = 0;
        object? dataSeen = null;
        var o = GlobalData.Set("k", "v");
        // The listener reads the data during the deletion and still gets "v"; once Delete has
        // returned, the same object gives null.
        o.SetListener(State.Deleted, x => { deleted++; dataSeen = x.GetData<string>(); });
        GlobalData.Delete("k");
        Assert.Equal((1, (object?)"v"), (deleted, dataSeen));
        Assert.Equal(State.Deleted, o.CurrentState);
        Assert.Null(o.GetData<string>());
        Assert.False(GlobalData.Contains("k"));
        Assert.Throws<KeyNotFoundException>(() => GlobalData.Delete("k"));

        // A deleted object stays detached: setting it neither revives it nor touches the key. The
        // next Set on the key makes a new object, so its state is Created and not Updated.
        o.Set("ignored");
        Assert.Null(o.GetData<string>());
        Assert.Equal(State.Created, GlobalData.Set("k", "new").CurrentState);
    }

    [Fact]
    public void A_failing_listener_goes_to_the_caller_with_the_value_already_stored()
    {
        var o = GlobalData.Get("f");
        bool second = false;
        o.SetListener(State.Created, _ => throw new InvalidOperationException());
        o.SetListener(State.Created, _ => second = true);
        // Set stores the value and the state before it calls listeners. The first listener's
        // exception passes straight through Set, so the second listener is skipped while the 5
        // stays readable.
        Assert.Throws<InvalidOperationException>(() => o.Set(5));
        Assert.False(second);
        Assert.Equal((State.Created, 5), (o.CurrentState, o.GetData<int>()));

        Action<GlobalData.GlobalDataObject> l = _ => second = true;
        o.SetListener(l);
        o.RemoveListener(l);
        // This set moves the object from Created to Updated, so the two Created listeners stay
        // silent. The removed listener was the only one left that could have set the flag.
        o.Set(6);
        Assert.False(second);
    }
}

public class CsvParserTests : SdkTestBase
{
    [Fact]
    public void Rows_are_keyed_by_key_id_and_rows_without_one_are_skipped()
    {
        // The text mixes the line endings CRLF, CR and LF, and the key column is found by its
        // header, not by position. The rows ",," and "nokey,,3" have an empty Key Id and are
        // dropped, which leaves a and b.
        var table = "Name,Key Id,Value\r\nalpha,a,1\n,,\rbeta,b,2\nnokey,,3\n".ParseAsCSV()!;
        Assert.Equal(["a", "b"], table.Keys);
        Assert.Equal("beta", table["b"]["Name"]);
        Assert.Equal("1", table["a"]["Value"]);
        var asset = new TextAsset("t", "Key Id,x,y\nk,1,2");
        Assert.Equal("2", asset.ParseAsCSV()!["k"]["y"]);
    }

    /// <summary>
    /// Null or empty content gives a null result, while a header problem gives an empty table. The
    /// third case does have Key Id but only two columns, and is refused with the same line as a
    /// table without that header.
    /// </summary>
    [Theory]
    [InlineData(null, "Parse CSV Content failed! Content can not be empty!", true)]
    [InlineData("", "Parse CSV Content failed! Content can not be empty!", true)]
    [InlineData("Key Id,b\nx,y", "Missing Headers! Be sure Key Id header exist", false)]
    [InlineData("a,b,c\n1,2,3", "Missing Headers! Be sure Key Id header exist", false)]
    public void Bad_content_logs_its_error_line(string? content, string line, bool isNull)
    {
        var result = content.ParseAsCSV();
        Assert.Equal(isNull, result == null);
        if (!isNull) Assert.Empty(result!);
        // Only the end of the line is compared, so a prefix added by the logger does not matter.
        Assert.Contains(Errors, e => e.EndsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void Short_rows_and_repeated_keys_fail()
    {
        // The row "k,1" has two cells for three headers. It is not padded, and a repeated key does
        // not replace the earlier row; both end the parse with an exception.
        Assert.Throws<IndexOutOfRangeException>(() => "Key Id,a,b\nk,1".ParseAsCSV());
        Assert.Throws<ArgumentException>(() => "Key Id,a,b\nk,1,2\nk,3,4".ParseAsCSV());
    }
}

public class UtilitiesTests : SdkTestBase
{
    [Fact]
    public void ScrambleBy_mixes_into_A_to_y_and_tolerates_an_empty_scrambler()
    {
        // Each character is added to a scrambler character, reduced modulo 57 and shifted by 65.
        // 'A' with 'A' gives 130 % 57 = 16, so 81; 'B' with the reused 'A' gives 131 % 57 = 17, so
        // 82.
        Assert.Equal(new string([(char)81, (char)82]), StringUtilities.ScrambleBy("AB", "A"));
        var id = StringUtilities.ScrambleBy("0123456789abcdef-XYZ", "seed");
        // A remainder of 0 to 56 plus 65 gives 65 to 121, which is 'A' to 'y'.
        Assert.All(id, c => Assert.InRange(c, 'A', 'y'));
        Assert.Equal(20, id.Length);
        // With nothing to add, the modulo and shift still apply: 'A' becomes 65 % 57 + 65 = 73, so
        // the result differs from the input. Null behaves like the empty text.
        var plain = StringUtilities.ScrambleBy("AB", "");
        Assert.Equal(new string([(char)(65 % 57 + 65), (char)(66 % 57 + 65)]), plain);
        Assert.Equal(plain, StringUtilities.ScrambleBy("AB", null));
    }

    [Fact]
    public void ShrinkWithBlending_folds_later_characters_onto_the_first()
    {
        string src = "ABCDEFGHIJ";
        char Mix(char a, char b) => (char)((a + b) % 57 + 65);
        // The character at index i is folded onto position i % 4, in order, and each step works on
        // the previous result. For position 0, 'A' and 'E' give 134 % 57 + 65 = 85, then 85 with
        // 'I' gives 158 % 57 + 65 = 109.
        char p0 = Mix(Mix('A', 'E'), 'I'), p1 = Mix(Mix('B', 'F'), 'J'), p2 = Mix('C', 'G'), p3 = Mix('D', 'H');
        Assert.Equal(new string([p0, p1, p2, p3]), StringUtilities.ShrinkWithBlending(src, 4));
        // A text no longer than the limit comes back as the same instance, without blending.
        Assert.Same(src, StringUtilities.ShrinkWithBlending(src, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => StringUtilities.ShrinkWithBlending(src, 0));
    }

    [Fact]
    public void DoForAllCharsInRange_between_47_and_58_changes_exactly_the_digits()
    {
        // Both bounds are exclusive: '/' is 47 and ':' is 58, and both survive, while the digits
        // 48 to 57 are replaced.
        Assert.Equal("a#b##/:", StringUtilities.DoForAllCharsInRange("a0b19/:", 47, 58, _ => '#'));
    }

    /// <summary>
    /// Parts are compared as numbers, so 1.10 is above 1.9. A version with fewer parts ranks below
    /// the longer one even when the extra part is zero: 1.2 is less than 1.2.0, not equal to it.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", false, true)]
    [InlineData("1.2.0", "1.2", true, false)]
    [InlineData("1.10", "1.9", true, false)]
    [InlineData("1.9", "1.10", false, true)]
    [InlineData("2.0.1", "2.0.1", true, true)]
    public void Version_comparison(string a, string b, bool ge, bool le)
    {
        Assert.Equal(ge, StringUtilities.IsVersionGreaterThanOrEqual(a, b));
        Assert.Equal(le, StringUtilities.IsVersionLessThanOrEqual(a, b));
    }

    [Fact]
    public void Version_part_that_is_not_a_number_fails() =>
        Assert.Throws<FormatException>(() => StringUtilities.IsVersionGreaterThanOrEqual("1.x", "1.0"));

    [Fact]
    public void Dictionary_operations_keep_order_and_conflict_rules()
    {
        var dest = new Dictionary<string, object> { ["a"] = 1, ["b"] = 2 };
        // SKIP keeps the destination's own value for b and only adds c; OVERWRITE below replaces b
        // with 20.
        dest.AddRange(new Dictionary<string, object> { ["b"] = 20, ["c"] = 30 }, DictionaryUtilities.ConflictMode.SKIP);
        Assert.Equal("a : 1\nb : 2\nc : 30", dest.ToPairedString());
        dest.AddRange(new Dictionary<string, object> { ["b"] = 20 }, DictionaryUtilities.ConflictMode.OVERWRITE);
        Assert.Equal(20, dest["b"]);
        // The result follows the order of the requested keys, not that of the source, and the
        // absent x is left out.
        Assert.Equal("c,a", string.Join(",", dest.GetSubDictionary(["c", "x", "a"]).Keys));
        Assert.Equal("a,b,c", dest.LogKeys());

        // The merge function runs only for keys in both dictionaries and receives the second
        // dictionary's value first: y gives 10 * 100 + 2 = 1002. The overload below passes the key
        // ahead of the two values.
        var merged = DictionaryUtilities.MergeDictionariesIntoNewOne(
            new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, new Dictionary<string, int> { ["y"] = 10, ["z"] = 3 },
            (v2, v1) => v2 * 100 + v1);
        Assert.Equal("x : 1\ny : 1002\nz : 3", merged.ToPairedString());
        var keyed = DictionaryUtilities.MergeDictionariesIntoNewOne(
            new Dictionary<string, string> { ["k"] = "1" }, new Dictionary<string, string> { ["k"] = "2" },
            (k, v2, v1) => k + v2 + v1);
        Assert.Equal("k21", keyed["k"]);
        // The first occurrence of each value fixes its place; repeats are dropped both within one
        // array and across the two.
        Assert.Equal([3, 1, 2, 4], ArrayUtilities.MergeDistinctAsNew([3, 1, 3], [2, 1, 4]));
    }

    [Fact]
    public void Ref_wrapper_shares_one_value()
    {
        AsRefWrapped<int> w = 5;
        // This copies the reference, not the number, so the value set through one variable is read
        // back through the other.
        var same = w;
        same.Set(7);
        int back = w;
        Assert.Equal(7, back);
    }

    /// <summary>
    /// Sample for the reflection helpers: two fields, a readable property and a property whose
    /// getter throws. GetFields returns the two fields but not the hidden backing field of Name.
    /// </summary>
    sealed class Account
    {
        public string Token = "";
        public int Level = 3;
        public string Name { get; set; } = "n";
        public string Broken => throw new InvalidOperationException();
    }

    [Fact]
    public void LogAllFields_lists_fields_then_properties_and_masks_account_keys()
    {
        SDKConfig.SettingsFiles = () => [];
        SecretRedactor.Register("s3cr3t-token");
        ReflectionUtilities.LogAllFields(new Account { Token = "s3cr3t-token" }, typeof(Account));
        var line = Assert.Single(Logged).Line;
        // The registered text is printed as ***, and the getter that throws is shown by its
        // exception type instead of ending the listing.
        Assert.Equal("\n+Account :\n|-Token : *** \n|-Level : 3 \n|-Name : n \n|-Broken : <InvalidOperationException> \n", line);
        Assert.Equal(["Token", "Level"], ReflectionUtilities.GetFields(new Account()).Select(f => f.Name));
        Assert.Equal("{\"Token\":\"***\",\"Level\":3}", SerializingUtility.ToJson(new { Token = "s3cr3t-token", Level = 3 }));
    }

    [Fact]
    public void Density_conversion_uses_the_screen_dpi() =>
        Assert.Equal(Screen.Dpi * 50f / 160f, ScreenSizeUtils.DPToPixels(50));

    sealed class FailingSource : IPackageInfoSource
    {
        public PackageRecord GetPackageInfo(string packageName) => throw new InvalidOperationException();
    }

    sealed class FixedSource(PackageRecord r) : IPackageInfoSource
    {
        public PackageRecord GetPackageInfo(string packageName) => r;
    }

    [Fact]
    public void Native_version_comes_from_the_package_with_a_fallback_source_and_an_error_text()
    {
        Assert.Matches(@"^\d+\.\d+", NativeUtilities.AppVersion);
        Assert.Equal(Application.BuildNumber.ToString(), NativeUtilities.BuildNumber);

        // The primary source throws, so the fallback is asked. Its build number is above the int
        // range and must come through as a long without being cut.
        PackageInfoSources.Primary = new FailingSource();
        PackageInfoSources.Fallback = new FixedSource(new PackageRecord("2.3.4", 9_000_000_000L));
        Assert.Equal("2.3.4", NativeUtilities.AppVersion);
        Assert.Equal("9000000000", NativeUtilities.BuildNumber);

        // A package that is found but has no version name gives an empty text; the error text is
        // kept for the case where no source answers.
        PackageInfoSources.Fallback = new FixedSource(new PackageRecord(null, 1));
        Assert.Equal("", NativeUtilities.AppVersion);

        PackageInfoSources.Fallback = null;
        Assert.Equal("Activity Error!", NativeUtilities.AppVersion);
        Assert.Equal("Activity Error!", NativeUtilities.BuildNumber);
    }
}

public class TouchTrackingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the reset and the tracker's start are
    /// over by the time the handlers subscribe.
    /// </summary>
    readonly SdkHost _host = SdkHost.Start();
    readonly List<string> _seen = new();

    public TouchTrackingTests()
    {
        TouchTrackingUtility.TouchDownTracked += n => _seen.Add($"down{n}");
        TouchTrackingUtility.TouchUpTracked += n => _seen.Add($"up{n}");
    }

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Tracker_lives_on_a_kept_object_and_reports_the_newest_touchs_begin_and_end()
    {
        Assert.NotNull(GameObject.Find("~TouchTrackingInstance"));
        var input = _host.Test.Input;
        input.Touch(0, new Vector2(10, 10));
        _host.Step();
        // The move gets a frame of its own to show that it adds no entry between the down and the
        // up.
        input.Move(0, new Vector2(20, 10));
        _host.Step();
        input.Release(0);
        _host.Step(2);
        Assert.Equal(["down1", "up1"], _seen);
    }

    [Fact]
    public void Two_fingers_down_together_report_once_with_the_count_two()
    {
        var input = _host.Test.Input;
        // Both touches are queued before a frame runs, so the tracker sees them together and
        // reports 2 once, not 1 and then 2.
        input.Touch(0, new Vector2(10, 10)).Touch(1, new Vector2(50, 50));
        _host.Step(2);
        Assert.Equal(["down2"], _seen);
    }
}

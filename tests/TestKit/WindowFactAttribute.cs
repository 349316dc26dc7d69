using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Sinkhole.TestKit;

/// <summary>A test that needs a real window. Without a display the window tests of an assembly are skipped and
/// reported as one skipped entry (run them under xvfb-run -a).</summary>
[XunitTestCaseDiscoverer("Sinkhole.TestKit.WindowTestDiscoverer", "Sinkhole.TestKit")]
public sealed class WindowFactAttribute : Xunit.FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowCapture.HasDisplay) Skip = WindowTestDiscoverer.NoDisplay;
    }
}

/// <summary>A table of cases that needs a real window; see <see cref="WindowFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Sinkhole.TestKit.WindowTestDiscoverer", "Sinkhole.TestKit")]
public sealed class WindowTheoryAttribute : Xunit.TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowCapture.HasDisplay) Skip = WindowTestDiscoverer.NoDisplay;
    }
}

/// <summary>
/// Finds window tests as facts and theories when a display is reachable. Without one it yields a single skipped
/// entry per assembly that names how many window tests were left out, instead of one skipped line per test.
/// </summary>
public sealed class WindowTestDiscoverer : IXunitTestCaseDiscoverer
{
    internal const string NoDisplay = "needs a display: run under xvfb-run -a";
    readonly IMessageSink _sink;
    readonly FactDiscoverer _facts;
    readonly TheoryDiscoverer _theories;

    public WindowTestDiscoverer(IMessageSink diagnosticMessageSink)
    {
        _sink = diagnosticMessageSink;
        _facts = new FactDiscoverer(diagnosticMessageSink);
        _theories = new TheoryDiscoverer(diagnosticMessageSink);
    }

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo factAttribute)
    {
        if (WindowCapture.HasDisplay)
        {
            return factAttribute is IReflectionAttributeInfo { Attribute: WindowTheoryAttribute }
                ? _theories.Discover(discoveryOptions, testMethod, factAttribute)
                : _facts.Discover(discoveryOptions, testMethod, factAttribute);
        }
        var method = (testMethod.Method as IReflectionMethodInfo)?.MethodInfo;
        var all = method == null ? [] : WindowTests(method.DeclaringType!.Assembly);
        if (all.Count == 0 || all[0] != method) return [];
        return
        [
            new SkippedWindowTests(_sink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(),
                testMethod, all.Count),
        ];
    }

    /// <summary>Every window test method of an assembly, in a fixed order.</summary>
    static List<MethodInfo> WindowTests(Assembly assembly) => assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
        .Where(m => m.IsDefined(typeof(WindowFactAttribute)) || m.IsDefined(typeof(WindowTheoryAttribute)))
        .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(m => m.Name, StringComparer.Ordinal)
        .ToList();
}

/// <summary>The one skipped entry that stands for every window test of an assembly when no display is reachable.</summary>
public sealed class SkippedWindowTests : XunitTestCase
{
    int _count;

    [Obsolete("Called by the de-serializer; should only be called by deriving classes for de-serialization purposes")]
    public SkippedWindowTests() { }

    public SkippedWindowTests(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod method, int count)
        : base(sink, display, options, method)
    {
        _count = count;
    }

    static string Describe(int count) => $"Window tests: {count} skipped, no display (run under xvfb-run -a)";

    protected override string GetDisplayName(IAttributeInfo factAttribute, string displayName) => Describe(_count);

    protected override string GetSkipReason(IAttributeInfo factAttribute) => WindowTestDiscoverer.NoDisplay;

    public override void Serialize(IXunitSerializationInfo data)
    {
        base.Serialize(data);
        data.AddValue("WindowTests", _count);
    }

    public override void Deserialize(IXunitSerializationInfo data)
    {
        _count = data.GetValue<int>("WindowTests");
        base.Deserialize(data);
    }
}

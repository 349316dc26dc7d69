using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sinkhole.Game.Tests;

/// <summary>The layers open their internals to test projects and the benchmarks only, never to code above them.</summary>
public sealed class LayeringTests
{
    [Theory]
    [InlineData(typeof(Sinkhole.Engine.EngineLoop))]
    [InlineData(typeof(Sinkhole.Platform.PlatformServices))]
    [InlineData(typeof(Sinkhole.Sdk.Core.QuorlenSDK))]
    [InlineData(typeof(Sinkhole.Game.Match.GlobalUpdater))]
    public void Internals_are_open_to_tests_and_benchmarks_only(Type inLayer)
    {
        var friends = inLayer.Assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).ToList();
        Assert.All(friends, f => Assert.True(f.EndsWith(".Tests", StringComparison.Ordinal) || f == "Sinkhole.Bench",
            $"{inLayer.Assembly.GetName().Name} opens its internals to {f}"));
    }
}

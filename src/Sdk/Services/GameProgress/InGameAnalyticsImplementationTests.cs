/*
 * Checks whether a game has filled in its progress methods by calling each one and judging the
 * returned value. Each nested attribute covers one method, reports the verdict as its result and
 * puts a readable text in the out message.
 */
using System.Reflection;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Sdk.Services.GameProgress;

/// <summary>Self-tests for the game's three game-progress operations.</summary>
public static class InGameAnalyticsImplementationTests
{
    /// <summary>
    /// Passes no target and no arguments, so the method must be static and without parameters. An
    /// exception it throws reaches the caller wrapped by reflection.
    /// </summary>
    static object? Call(MethodInfo m) => m.Invoke(null, null);

    public sealed class LevelIndexGettingTest() : CustomTestMethodAttribute("LevelIndexGettingTest")
    {
        public override bool TestImplementation(MethodInfo methodInfo, out string message)
        {
            // The result must be a boxed int; a long, for instance, fails even when its value is
            // valid.
            bool ok = Call(methodInfo) is int i && i >= 0;
            message = ok ? "Implemented" : "Returned -1 (Not Implemented)!";
            return ok;
        }
    }

    public sealed class LevelTagGettingTest() : CustomTestMethodAttribute("LevelTagGettingTest")
    {
        public override bool TestImplementation(MethodInfo methodInfo, out string message)
        {
            bool ok = !string.IsNullOrEmpty(Call(methodInfo) as string);
            message = ok ? "Implemented" : "Returned \"\" (Not Implemented)!";
            return ok;
        }
    }

    public sealed class AdditionalAnalyticsGettingTest() : CustomTestMethodAttribute("AdditionalAnalyticsGettingTest")
    {
        public override bool TestImplementation(MethodInfo methodInfo, out string message)
        {
            // An empty dictionary passes, as only null counts as not implemented.
            bool ok = Call(methodInfo) != null;
            message = ok ? "Implemented" : "Returned null (Not Implemented)!";
            return ok;
        }
    }
}

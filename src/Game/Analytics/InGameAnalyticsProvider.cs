// The game's progress hook. The service SDK finds this class by its full name and binds the three operations.
namespace com.quorlen.sdk;

internal static class InGameAnalyticsProvider
{
    static int GetCurrentLevelIndex() => 1;

    static string GetCurrentLevelTag() => "LevelTagTest";

    static Dictionary<string, object> GetAdditionalAnalytics() => new() { ["Test"] = "TestValue" };
}

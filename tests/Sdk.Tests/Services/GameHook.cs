// The game-progress hook as this game supplies it, found by its full name.
namespace com.quorlen.sdk
{
    internal static class InGameAnalyticsProvider
    {
        static int GetCurrentLevelIndex() => 1;
        static string GetCurrentLevelTag() => "LevelTagTest";
        static Dictionary<string, object> GetAdditionalAnalytics() => new() { ["Test"] = "TestValue" };
    }
}

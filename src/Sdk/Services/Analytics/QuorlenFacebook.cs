using Sinkhole.Engine;

namespace Sinkhole.Sdk.Services.Analytics;

/// <summary>The social SDK's start-up; nothing to do in this build.</summary>
public static class QuorlenFacebook
{
    [StartupHook(StartupPhase.BeforeSceneLoad)]
    public static void InitializeApp() { }
}

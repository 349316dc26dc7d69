using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

public static partial class QuorlenSDK
{
    // The bus is forgotten in the engine reset, after the services (which unsubscribe from it first).
    static QuorlenSDK() => StaticState.Register(ResetStage.SdkCore, typeof(QuorlenSDK), ResetState);

    /// <summary>Forgets the bus: listeners, emitted keys and consumed events (the other core types reset their own).</summary>
    static void ResetState()
    {
        s_keys = new(StringComparer.Ordinal);
        ClearCache();
        s_consumedEvents = new(StringComparer.Ordinal);
    }
}

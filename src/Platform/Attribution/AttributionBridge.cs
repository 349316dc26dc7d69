namespace Sinkhole.Platform.Attribution;

/// <summary>The attribution layer's static entry for callers that find it by name (the developer console).</summary>
public static class AttributionBridge
{
    /// <summary>Asks for the device's advertising id; the answer comes on a later frame.</summary>
    public static void GetAdvertisingId(Action<string> onAnswer) => PlatformServices.Attribution.GetAdvertisingId(onAnswer);
}

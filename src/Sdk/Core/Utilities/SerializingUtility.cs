using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sinkhole.Sdk.Core;

public static class SerializingUtility
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
    };

    /// <summary>The object as compact JSON (public fields and properties); account keys are masked.</summary>
    public static string ToJson(object? obj) =>
        SecretRedactor.Redact(obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), Options));
}

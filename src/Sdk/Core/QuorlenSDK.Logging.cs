/*
 * Builds log lines for the SDK and passes them to SdkLogSink. Format-style calls first fill their
 * own text through Fill; every call then goes through Line, which adds the prefix and runs
 * SecretRedactor over the result. Only the unlabelled error methods reach the sink's error level.
 */
using System.Diagnostics;
using System.Globalization;

namespace Sinkhole.Sdk.Core;

public static partial class QuorlenSDK
{
    const string LinePlain = "[QuorlenSDK] -> {0}";
    const string LineLabelled = "[QuorlenSDK] - [{0}] -> {1}";

    // Information lines exist only in builds with QUORLEN_DEBUGLOG: calls and their arguments vanish otherwise.

    [Conditional("QUORLEN_DEBUGLOG")]
    public static void Log(object? message) => SdkLogSink.Info(Line(LinePlain, message));

    [Conditional("QUORLEN_DEBUGLOG")]
    public static void Log(string label, object? message) => SdkLogSink.Info(Line(LineLabelled, label, message));

    [Conditional("QUORLEN_DEBUGLOG")]
    public static void LogFormat(string format, params object?[] args) =>
        SdkLogSink.Info(Line(LinePlain, Fill(format, args)));

    /// <summary>
    /// A call whose second argument is a string binds here, so the first text becomes the label and
    /// the second the format.
    /// </summary>
    [Conditional("QUORLEN_DEBUGLOG")]
    public static void LogFormat(string label, string format, params object?[] args) =>
        SdkLogSink.Info(Line(LineLabelled, label, Fill(format, args)));

    [Conditional("QUORLEN_DEBUGLOG")]
    public static void LogObjectAsJson(string label, object? objectToSerialize)
    {
        string json;
        // A serialiser failure becomes a placeholder naming the exception type, so logging an
        // object does not throw into the caller.
        try { json = SerializingUtility.ToJson(objectToSerialize); }
        catch (Exception e) { json = $"<not serialisable: {e.GetType().Name}>"; }
        SdkLogSink.Info(Line("[QuorlenSDK] -> {0} :\n {1}", label, json));
    }

    public static void LogError(object? message) => SdkLogSink.Error(Line(LinePlain, message));

    public static void LogErrorFormat(string format, params object?[] args) =>
        SdkLogSink.Error(Line(LinePlain, Fill(format, args)));

    /// <summary>Labelled form: written at information level.</summary>
    public static void LogError(string label, object? message) => SdkLogSink.Info(Line(LineLabelled, label, message));

    /// <summary>Labelled form: written at information level.</summary>
    public static void LogErrorFormat(string label, string format, params object?[] args) =>
        SdkLogSink.Info(Line(LineLabelled, label, Fill(format, args)));

    /// <summary>
    /// The filled text goes to Line as an argument, not as a form, so braces in it are not parsed
    /// again.
    /// </summary>
    static string Fill(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// Redaction comes last, so it covers label and message alike.
    /// </summary>
    static string Line(string form, object? a) =>
        SecretRedactor.Redact(string.Format(CultureInfo.InvariantCulture, form, a));

    static string Line(string form, object? a, object? b) =>
        SecretRedactor.Redact(string.Format(CultureInfo.InvariantCulture, form, a, b));
}

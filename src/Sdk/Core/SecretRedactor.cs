using Sinkhole.Engine;

namespace Sinkhole.Sdk.Core;

/// <summary>
/// Knows the account keys and tokens loaded from the settings file and masks them in any text the SDK logs or
/// serialises for display.
/// </summary>
internal static class SecretRedactor
{
    static SecretRedactor() => StaticState.Register(ResetStage.SdkCore, typeof(SecretRedactor), Reset);

    public const string Mask = "***";
    const int MinLength = 4;

    static volatile string[] s_secrets = [];
    static readonly object s_lock = new();

    public static void Register(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < MinLength) return;
        lock (s_lock)
        {
            if (Array.IndexOf(s_secrets, secret) >= 0) return;
            // Longest first so a secret that contains another is masked whole.
            s_secrets = s_secrets.Append(secret).OrderByDescending(x => x.Length).ToArray();
        }
    }

    public static bool IsSecret(string? text) => text != null && Array.IndexOf(s_secrets, text) >= 0;

    public static string Redact(string text)
    {
        var secrets = s_secrets;
        if (secrets.Length == 0 || string.IsNullOrEmpty(text)) return text;
        foreach (var s in secrets)
            if (text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, Mask, StringComparison.Ordinal);
        return text;
    }

    internal static void Reset()
    {
        lock (s_lock) s_secrets = [];
    }
}

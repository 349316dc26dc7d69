namespace Sinkhole.Sdk.Core;

/// <summary>
/// An event or query key: a text, or any other value (an enumerator, say) used by its text form.
/// </summary>
public readonly struct BusKey : IEquatable<BusKey>
{
    public readonly string Text;

    public BusKey(string text)
    {
        ArgumentNullException.ThrowIfNull(text); // a throw helper keeps the conversion small enough to vanish inline
        Text = text;
    }

    public static implicit operator BusKey(string text) => new(text);
    public static implicit operator BusKey(Enum value) => new(value.ToString());

    /// <summary>The key of any value, by its text form.</summary>
    public static BusKey Of(object value) => new(value as string ?? value.ToString() ?? "");

    public bool Equals(BusKey other) => string.Equals(Text, other.Text, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is BusKey k && Equals(k);
    public override int GetHashCode() => Text?.GetHashCode() ?? 0;
    public override string ToString() => Text;
}

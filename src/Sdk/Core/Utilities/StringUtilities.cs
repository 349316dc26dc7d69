using System.Globalization;
using System.Text;

namespace Sinkhole.Sdk.Core;

public static class StringUtilities
{
    const int Span = 57;
    const int Base = 65;

    /// <summary>Mixes each character with the scrambler's (cycled) into the 57 characters 'A'..'y'.
    /// An empty scrambler mixes with nothing.</summary>
    public static string ScrambleBy(string source, string? scrambler)
    {
        var sb = new StringBuilder(source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            int mix = string.IsNullOrEmpty(scrambler) ? 0 : scrambler[i % scrambler.Length];
            sb.Append((char)((source[i] + mix) % Span + Base));
        }
        return sb.ToString();
    }

    /// <summary>Folds the characters past <paramref name="size"/> onto the first ones.</summary>
    public static string ShrinkWithBlending(string source, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        if (size >= source.Length) return source;
        var chars = source.ToCharArray(0, size);
        for (int i = size; i < source.Length; i++)
        {
            int at = i % size;
            chars[at] = (char)((chars[at] + source[i]) % Span + Base);
        }
        return new string(chars);
    }

    /// <summary>Replaces every character whose code lies strictly between the two bounds.</summary>
    public static string DoForAllCharsInRange(string source, int startIndex, int endIndex, Func<char, char> doFunc)
    {
        var chars = source.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] > startIndex && chars[i] < endIndex) chars[i] = doFunc(chars[i]);
        return new string(chars);
    }

    public static bool IsVersionGreaterThanOrEqual(string thisVersion, string fromVersion)
    {
        int c = CompareShared(thisVersion, fromVersion, out int thisParts, out int fromParts);
        return c != 0 ? c > 0 : thisParts >= fromParts;
    }

    public static bool IsVersionLessThanOrEqual(string thisVersion, string fromVersion)
    {
        int c = CompareShared(thisVersion, fromVersion, out int thisParts, out int fromParts);
        return c != 0 ? c < 0 : fromParts >= thisParts;
    }

    static int CompareShared(string a, string b, out int aCount, out int bCount)
    {
        var pa = a.Split('.');
        var pb = b.Split('.');
        aCount = pa.Length;
        bCount = pb.Length;
        for (int i = 0; i < Math.Min(pa.Length, pb.Length); i++)
        {
            int x = int.Parse(pa[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            int y = int.Parse(pb[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (x != y) return x.CompareTo(y);
        }
        return 0;
    }
}

public static class ScreenSizeUtils
{
    /// <summary>Density-independent points to pixels at the screen's density.</summary>
    public static float DPToPixels(float dp) => Sinkhole.Engine.Screen.Dpi * dp / 160f;
}

/// <summary>A value shared by reference.</summary>
public sealed class AsRefWrapped<T>
{
    public T Value;

    public AsRefWrapped(T value) => Value = value;

    public void Set(T value) => Value = value;

    public static implicit operator AsRefWrapped<T>(T value) => new(value);
    public static implicit operator T(AsRefWrapped<T> wrapped) => wrapped.Value;

    public override string ToString() => Value?.ToString() ?? "";
}

/// <summary>Marks a class holding SDK self-tests.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CustomTestClassAttribute : Attribute { }

/// <summary>A self-test of a method; its subclasses decide pass or fail. Not run in the app.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public abstract class CustomTestMethodAttribute(string testName) : Attribute
{
    public string TestName { get; } = testName;

    public abstract bool TestImplementation(System.Reflection.MethodInfo methodInfo, out string message);
}

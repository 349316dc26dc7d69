using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>Random picks and shuffles used by the match.</summary>
public static class RandomExtensions
{
    static Random? s_rng;

    // A new engine seeds the generator again from its own seed at first use.
    static RandomExtensions() => StaticState.Register(ResetStage.Game, typeof(RandomExtensions), static () => s_rng = null);

    /// <summary>The generator used by <see cref="Shuffle{T}"/>; seeded from the engine seed at first use.</summary>
    public static Random rng => s_rng ??= new Random(Rng.Seed);

    /// <summary>Restarts the shuffle generator, so that a run can be repeated.</summary>
    public static void Reseed(int seed) => s_rng = new Random(seed);

    public static T SelectRandom<T>(this IList<T> list)
    {
        if (list.Count == 0) throw new ArgumentException("Cannot select from an empty list.", nameof(list));
        return list[Rng.Range(0, list.Count)];
    }

    public static T SelectRandom<T>(this T[] array) => SelectRandom((IList<T>)array);

    public static int GetRandomNumber(int min, int max) => Rng.Range(min, max);

    /// <summary>In-place Fisher-Yates shuffle.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var r = rng;
        int n = list.Count;
        while (n > 1)
        {
            int k = r.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}

public static class Utility
{
    /// <summary>"[1,2,3]" -> 1, 2, 3; an item that is not a number gives 0.</summary>
    public static List<int> ParseStringToList(string text)
    {
        var result = new List<int>();
        if (text is null || text.Length <= 2) return result;
        var inner = text.Substring(1, text.Length - 2);
        foreach (var item in inner.Split(','))
            result.Add(int.TryParse(item, System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0);
        return result;
    }
}

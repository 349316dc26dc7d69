using Sinkhole.Game.Match.UseReadyComponents.UI_DebugMenu.Scripts;

namespace Sinkhole.Game.Match;

/// <summary>Names of the computer holes from the names text.</summary>
public static class RandomNameGenerator
{
    /// <summary><see cref="DataManager.AICount"/> names from the text.</summary>
    public static string[] ProcessData(string text) => ProcessData(text, DataManager.Current.AICount);

    /// <summary>The first <paramref name="count"/> lines of the text, shuffled.</summary>
    public static string[] ProcessData(string text, int count)
    {
        var lines = (text ?? "").Replace("\r", "").Split('\n');
        count = Math.Max(0, count);
        var names = new string[count];
        for (int i = 0; i < count; i++)
            names[i] = i < lines.Length ? lines[i].Trim() : "";
        names.Shuffle();
        return names;
    }

    /// <summary>Non-empty lines of the text.</summary>
    public static int CountNames(string text)
    {
        int n = 0;
        foreach (var line in (text ?? "").Replace("\r", "").Split('\n'))
            if (line.Trim().Length > 0) n++;
        return n;
    }
}

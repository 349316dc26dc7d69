using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>Forgets the match's static singletons when the engine is reset (a new host in the same process).</summary>
internal sealed class MatchStatics : IEngineSystem
{
    static readonly MatchStatics s_instance = new();
    static bool s_registered;

    static readonly List<Action> s_resets = new();

    /// <summary>Registers a reset action and makes sure the engine calls it.</summary>
    public static void OnEngineReset(Action reset)
    {
        if (!s_resets.Contains(reset)) s_resets.Add(reset);
        Ensure();
    }

    public static void Ensure()
    {
        if (s_registered) return;
        s_registered = true;
        EngineLoop.AddSystem(s_instance);
    }

    public void Reset()
    {
        s_registered = false;
        foreach (var r in s_resets) r();
    }
}

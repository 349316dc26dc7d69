namespace Sinkhole.Engine;

/// <summary>
/// When an owner's reset runs within the engine reset: upper layers first, so an owner can still unsubscribe from
/// the layer beneath it before that layer forgets its state.
/// </summary>
public enum ResetStage
{
    Game = 0,
    SdkServices = 1,
    SdkCore = 2,
    Platform = 3,
    Engine = 4,
}

/// <summary>
/// The one list of resets of static state (a new host in the same process starts from the defaults). An owner
/// registers its reset once, from its static constructor, so only a type that was used has anything to forget.
/// <see cref="EngineLoop.Reset"/> runs them all, by stage and then by owner name: the order is the same whichever
/// type happened to be touched first.
/// </summary>
public static class StaticState
{
    readonly record struct Entry(ResetStage Stage, string Owner, Action Reset);

    static readonly object s_gate = new();
    static readonly List<Entry> s_entries = new();

    /// <summary>Registers <paramref name="owner"/>'s reset; a second registration of the same owner replaces the first.</summary>
    public static void Register(ResetStage stage, Type owner, Action reset)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(reset);
        var entry = new Entry(stage, owner.FullName ?? owner.Name, reset);
        lock (s_gate)
        {
            int at = s_entries.FindIndex(e => e.Owner == entry.Owner);
            if (at >= 0) s_entries[at] = entry;
            else s_entries.Add(entry);
        }
    }

    /// <summary>The registered owners in the order their resets run.</summary>
    public static IReadOnlyList<string> Owners => Ordered().Select(e => e.Owner).ToArray();

    /// <summary>Runs every registered reset in order; one that throws is logged and the rest still run.</summary>
    internal static void ResetAll()
    {
        // Resets registered while this runs (a reset touching a type for the first time) have nothing to forget.
        foreach (var e in Ordered())
        {
            try { e.Reset(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    static Entry[] Ordered()
    {
        lock (s_gate)
            return s_entries.OrderBy(e => e.Stage).ThenBy(e => e.Owner, StringComparer.Ordinal).ToArray();
    }
}

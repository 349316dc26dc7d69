/*
 * Packs a set of layers into one int, bit n standing for layer n. A static table shared by all
 * masks maps numbers to names; the registered engine reset refills it, which discards names given
 * through SetLayerName.
 */
namespace Sinkhole.Engine;

/// <summary>A set of the 32 layers. Layer names are known from start-up.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    static readonly string[] s_names = new string[32];

    static LayerMask()
    {
        ResetNames();
        StaticState.Register(ResetStage.Engine, typeof(LayerMask), ResetNames);
    }

    internal static void ResetNames()
    {
        // Unnamed slots hold an empty string. NameToLayer turns an empty name away first, since
        // IndexOf would otherwise return 3, the first unnamed slot.
        Array.Fill(s_names, "");
        s_names[0] = "Default"; s_names[1] = "TransparentFX"; s_names[2] = "Ignore Raycast"; s_names[4] = "Water";
        s_names[5] = "UI"; s_names[8] = "Destroyable"; s_names[9] = "Player"; s_names[10] = "Npc"; s_names[11] = "RealGround";
    }

    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>
    /// The cast also rejects negative numbers. Without the check layer 32 would test bit 0, because
    /// an int shift uses only the low five bits of its count.
    /// </summary>
    public readonly bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    /// <summary>Layer number of a name, or -1.</summary>
    public static int NameToLayer(string name) => name.Length == 0 ? -1 : Array.IndexOf(s_names, name);

    public static string LayerToName(int layer) => (uint)layer < 32 ? s_names[layer] : "";

    /// <summary>Names a free layer slot (engine and game set-up only).</summary>
    public static void SetLayerName(int layer, string name) => s_names[layer] = name;

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            // Unknown names are skipped. "Default" and "UI" give 1 | 32 = 33.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
}

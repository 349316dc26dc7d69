using System.Numerics;

namespace Sinkhole.Engine.UI;

/// <summary>
/// Something drawn over the canvases that takes presses of its own: a modal dialog, the ad overlay, the
/// immediate-mode GUI. The canvases (sorted by their sorting order) and the world lie beneath every layer.
/// </summary>
public interface IPointerLayer
{
    /// <summary>Higher layers are asked first.</summary>
    int LayerOrder { get; }

    /// <summary>Whether a press starting at this screen point (origin bottom-left) is this layer's.</summary>
    bool TakesPress(Vector2 screenPoint);

    /// <summary>True while the layer is modal: it takes every press and nothing beneath it gets input.</summary>
    bool BlocksAll { get; }
}

/// <summary>
/// Decides once per press which layer owns it: the highest layer that takes it, else the canvases. Every layer
/// acts only on the presses it owns, so a press on a dialog never also reaches the button drawn beneath it, even
/// when the dialog closes on that very press. A press stays with its owner until it ends.
/// </summary>
public static class PointerLayers
{
    struct Claim
    {
        public IPointerLayer? Owner;
        public int Frame;
        public int LastSeen;
        public bool Decided;
    }

    static readonly List<IPointerLayer> s_layers = new();
    static readonly Dictionary<int, Claim> s_claims = new();

    public static void Add(IPointerLayer layer)
    {
        if (s_layers.Contains(layer)) return;
        int i = 0;
        while (i < s_layers.Count && s_layers[i].LayerOrder >= layer.LayerOrder) i++;
        s_layers.Insert(i, layer);
    }

    public static void Remove(IPointerLayer layer) => s_layers.Remove(layer);

    /// <summary>The layer that owns this touch's press, or null when it belongs to the canvases beneath.</summary>
    public static IPointerLayer? OwnerOf(in Touch touch)
    {
        int frame = Time.FrameCount;
        s_claims.TryGetValue(touch.FingerId, out var claim);
        if (touch.Phase == TouchPhase.Began && !(claim.Decided && claim.Frame == frame))
            claim = new Claim { Owner = Decide(touch.Position), Frame = frame, Decided = true };
        // A claim not asked about in the last frame belongs to an earlier press (this one began unseen).
        else if (claim.Decided && claim.LastSeen < frame - 1) claim = default;
        claim.LastSeen = frame;
        s_claims[touch.FingerId] = claim;
        // A layer that went away hands nothing back: its press is dropped, not given to the layers beneath.
        return claim.Decided ? claim.Owner : null;
    }

    /// <summary>True when the touch's press is <paramref name="layer"/>'s.</summary>
    public static bool IsOwnedBy(in Touch touch, IPointerLayer layer) => ReferenceEquals(OwnerOf(touch), layer);

    /// <summary>True when the touch reaches the canvases: no layer owns its press and no modal layer is up.</summary>
    public static bool ReachesCanvases(in Touch touch) => OwnerOf(touch) is null && !AnyModal;

    /// <summary>True while a modal layer blocks everything beneath it.</summary>
    public static bool AnyModal
    {
        get
        {
            for (int i = 0; i < s_layers.Count; i++)
                if (s_layers[i].BlocksAll) return true;
            return false;
        }
    }

    /// <summary>True when some layer lies over this point (hover and scroll stop there too).</summary>
    public static bool Covers(Vector2 screenPoint) => Decide(screenPoint) is not null;

    /// <summary>True when a layer above <paramref name="layer"/> would take a press at this point.</summary>
    public static bool CoveredAbove(IPointerLayer layer, Vector2 screenPoint)
    {
        for (int i = 0; i < s_layers.Count; i++)
        {
            var l = s_layers[i];
            if (ReferenceEquals(l, layer)) return false;
            if (l.BlocksAll || l.TakesPress(screenPoint)) return true;
        }
        return false;
    }

    static IPointerLayer? Decide(Vector2 p)
    {
        for (int i = 0; i < s_layers.Count; i++)
        {
            var l = s_layers[i];
            bool takes;
            try { takes = l.BlocksAll || l.TakesPress(p); }
            catch (Exception e) { Log.Exception(e); takes = false; }
            if (takes) return l;
        }
        return null;
    }

    internal static void Reset()
    {
        s_claims.Clear();
    }
}

/*
 * Keeps the engine-wide lists that drawing and particle stepping read. A renderer stores its own
 * list index, so adding or removing it needs no search; the generic pair scans its list instead.
 */
namespace Sinkhole.Engine.Rendering;

/// <summary>Registry of the enabled drawing components (filled by their OnEnable/OnDisable).</summary>
internal static class RenderWorld
{
    public static readonly List<Renderer> Renderers = [];
    /// <summary>
    /// While this is -1, Renderer.IsVisible is false whatever the renderer has stored.
    /// </summary>
    public static int LastFrame = -1;
    public static readonly List<Camera> Cameras = [];
    public static readonly List<Light> Lights = [];
    public static readonly List<Ground> Grounds = [];
    public static readonly List<ParticleSystem> Particles = [];
    public static readonly List<TextMeshWorld> Texts = [];

    public static void Add(Renderer r)
    {
        RenderSystem.EnsureRegistered();
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    /// <summary>
    /// Fills the gap with the last renderer, so order is not kept: removing index 1 of 4 moves the
    /// one at 3 to 1. A repeated call finds -1 and returns.
    /// </summary>
    public static void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= Renderers.Count || !ReferenceEquals(Renderers[i], r)) return;
        int last = Renderers.Count - 1;
        Renderers[i] = Renderers[last];
        Renderers[i].RegistryIndex = i;
        Renderers.RemoveAt(last);
        // Must come after the index write above, which hands r its old index back when r is itself
        // last.
        r.RegistryIndex = -1;
        r.LastVisibleFrame = -1;
    }

    public static void Add<T>(List<T> list, T item)
    {
        RenderSystem.EnsureRegistered();
        if (!list.Contains(item)) list.Add(item);
    }

    public static void Remove<T>(List<T> list, T item) => list.Remove(item);

    public static void Clear()
    {
        // A stale index would make Add skip the renderer when it is enabled again.
        foreach (Renderer r in Renderers) r.RegistryIndex = -1;
        Renderers.Clear();
        LastFrame = -1;
        Cameras.Clear();
        Lights.Clear();
        Grounds.Clear();
        Particles.Clear();
        Texts.Clear();
    }
}

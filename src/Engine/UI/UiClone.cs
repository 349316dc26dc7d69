/*
 * Duplicates a UI object tree in three passes over the source, with one map from each original to
 * its copy tying them together. The first builds the whole copy inactive and fills the map, the
 * second copies values and looks references up in that map, and the third restores the active
 * flags. The order matters: a reference may point to an object later in the tree, so every copy
 * has to exist before any value is written. Values travel through public properties found by
 * reflection, so fields and private state are not carried over.
 */
using System.Reflection;

namespace Sinkhole.Engine.UI;

/// <summary>
/// Copies an object tree: same names, layers, active flags and component types, with every public read-write
/// property copied. References to objects and components inside the copied tree point to their copies.
/// </summary>
public static class UiClone
{
    static readonly Dictionary<Type, PropertyInfo[]> s_props = new();
    /// <summary>
    /// Matched by name alone on whatever type is being copied, so a new component's property called
    /// Position, Image or IsOn is left out too. Enabled and IsOn are written separately in
    /// CopyValues.
    /// </summary>
    static readonly HashSet<string> s_skip =
    [
        nameof(Component.Name), nameof(Component.Tag), nameof(Behaviour.Enabled),
        nameof(Transform.Position), nameof(Transform.Rotation), nameof(Transform.EulerAngles), nameof(Transform.LocalEulerAngles),
        nameof(Transform.Parent), nameof(Transform.Forward), nameof(Transform.Up), nameof(Transform.Right),
        nameof(RectTransform.OffsetMin), nameof(RectTransform.OffsetMax), nameof(RectTransform.AnchoredPosition3D),
        "Image", nameof(Slider.NormalizedValue), nameof(Toggle.IsOn),
    ];

    /// <summary>Copies <paramref name="source"/> under <paramref name="parent"/> (local values kept). The copy's
    /// components wake when it is active; <paramref name="map"/> receives original-to-copy pairs.</summary>
    public static GameObject Clone(GameObject source, Transform? parent, Dictionary<object, object>? map = null)
    {
        // Pairs already in a caller's map count as well: references to those originals are
        // redirected to their mapped objects.
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CreateTree(source, parent, map);
        CopyValues(source, map);
        // Activate after every value is in place, so enable calls see a finished tree.
        ActivateTree(source, map);
        return copy;
    }

    static GameObject CreateTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(src.Name, src.Transform.GetType());
        // Switched off before components are added, so none wakes with its values still unset.
        go.SetActive(false);
        go.Layer = src.Layer;
        go.Tag = src.Tag;
        map[src] = go;
        map[src.Transform] = go.Transform;
        if (parent != null) go.Transform.SetParent(parent, false);
        foreach (var c in src._components)
        {
            // The constructor call above has already made the transform, with the source's own
            // transform type.
            if (c is Transform || c.IsDestroyed) continue;
            var nc = go.AddComponent(c.GetType());
            map[c] = nc;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CreateTree(src.Transform.GetChild(i).GameObject, go.Transform, map);
        return go;
    }

    static void CopyValues(GameObject src, Dictionary<object, object> map)
    {
        foreach (var c in src._components)
        {
            if (c.IsDestroyed || !map.TryGetValue(c, out var nc)) continue;
            if (c is RectTransform rt && nc is RectTransform nrt)
            {
                // A RectTransform is also a Transform, so this case must come first. Set takes no
                // depth, so Z is written afterwards from the local position.
                nrt.Set(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);
                nrt.LocalRotation = rt.LocalRotation;
                nrt.LocalScale = rt.LocalScale;
                var lp = rt.LocalPosition;
                nrt.AnchoredPosition3D = new System.Numerics.Vector3(rt.AnchoredPosition, lp.Z);
                continue;
            }
            if (c is Transform t && nc is Transform nt)
            {
                nt.LocalPosition = t.LocalPosition;
                nt.LocalRotation = t.LocalRotation;
                nt.LocalScale = t.LocalScale;
                continue;
            }
            foreach (var p in Props(c.GetType()))
            {
                object? v;
                try { v = p.GetValue(c); }
                catch (Exception) { continue; }
                // Only a value that is itself an EngineObject is redirected. A list or array goes
                // to the setter as it is, its elements still pointing into the source tree.
                if (v is EngineObject eo && map.TryGetValue(eo, out var mapped)) v = mapped;
                else if (v is RectOffset ro) v = ro.Clone();
                try { p.SetValue(nc, v); }
                catch (Exception e) { Log.Warning($"Copying {c.GetType().Name}.{p.Name} failed: {e.InnerException?.Message ?? e.Message}"); }
            }
            // These come after the loop, once the other properties are set.
            if (c is Behaviour b && nc is Behaviour nb) nb.Enabled = b.Enabled;
            if (c is Slider s && nc is Slider ns) ns.SetValueWithoutNotify(s.Value);
            if (c is Toggle tg && nc is Toggle ntg) ntg.SetIsOnWithoutNotify(tg.IsOn);
            if (c is Dropdown dd && nc is Dropdown ndd) ndd.SetValueWithoutNotify(dd.Value);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++) CopyValues(src.Transform.GetChild(i).GameObject, map);
    }

    static void ActivateTree(GameObject src, Dictionary<object, object> map)
    {
        // Children come first, while their root is still inactive, so the whole tree goes live
        // only when the root's flag is set last.
        for (int i = 0; i < src.Transform.ChildCount; i++) ActivateTree(src.Transform.GetChild(i).GameObject, map);
        ((GameObject)map[src]).SetActive(src.ActiveSelf);
    }

    static PropertyInfo[] Props(Type t)
    {
        lock (s_props)
        {
            if (s_props.TryGetValue(t, out var list)) return list;
            // CanWrite is also true for a private setter, hence the extra IsPublic test. Value is
            // dropped only for sliders, dropdowns and their subclasses; other types copy it here.
            list = t.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic &&
                            p.DeclaringType != typeof(EngineObject) && p.DeclaringType != typeof(Component) && !s_skip.Contains(p.Name) &&
                            !(p.Name == "Value" && (typeof(Slider).IsAssignableFrom(t) || typeof(Dropdown).IsAssignableFrom(t))))
                .ToArray();
            s_props[t] = list;
            return list;
        }
    }
}

/*
 * Keeps local poses in a parent chain and derives world poses from them on demand. The local
 * fields are the source: world setters convert their value into the parent's space and store it as
 * a local one. A write goes through MarkDirty, which flags the transform and its descendants, and
 * the next world read calls Refresh, which brings the ancestors up to date first. SetParent and
 * TakeOver rewire the hierarchy, where a child's _parent and that parent's _children must agree.
 */
using System.Numerics;

namespace Sinkhole.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale in a parent chain. World values are cached and recomputed lazily;
/// <see cref="ChangeVersion"/> bumps whenever the world pose may have changed (also through a parent),
/// so systems that mirror transforms (physics, rendering) can skip unchanged ones.
/// </summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    /// <summary>
    /// Capacity 0 spares leaf transforms an element array; list order is sibling order.
    /// </summary>
    internal readonly List<Transform> _children = new(0);

    /// <summary>
    /// True while the world values below are stale. It starts true so that the first world read
    /// computes them.
    /// </summary>
    bool _dirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;
    int _version;
    /// <summary>Physics objects on this transform, told when its pose may have changed.</summary>
    internal Physics.TransformLinks? _physicsLinks;

    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public Transform? Parent { get => _parent; set => SetParent(value, true); }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public int ChangeVersion => _version;

    /// <summary>Called after the local pose or the parent changed (for subclasses such as UI rects).</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called after a child was added or removed.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>
    /// Puts this transform in the place of the old one: same slot among its siblings, same children
    /// in the same order, same physics links. The old transform must still be in its parent's child
    /// list, or the index lookup fails. None of the change callbacks run.
    /// </summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        // Roots are kept by object, so only a parent's child list names the old transform.
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        _physicsLinks = old._physicsLinks;
        old._physicsLinks = null;
        if (_physicsLinks != null) _physicsLinks.Transform = this;
        MarkDirty();
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); OnTransformChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalising stops repeated products, as in Rotate, from drifting away from unit length.
        // The value must have a non-zero length, which default(Quaternion) has not.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); OnTransformChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); OnTransformChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        // With an unrotated parent at x = 10 and scale 2, setting world x = 14 stores local x =
        // (14 - 10) / 2 = 2.
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent times local, so the parent's inverse on the left leaves the
        // local part.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vec3.Forward, Rotation);
        set => Rotation = Quat.LookRotation(value, Vec3.Up);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vec3.Up, Rotation);
        // Replaces the whole rotation with one computed from the world axis alone; the previous
        // rotation plays no part.
        set => Rotation = Quat.FromToRotation(Vec3.Up, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vec3.Right, Rotation);
        set => Rotation = Quat.FromToRotation(Vec3.Right, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Two separate writes, so OnTransformChanged runs twice; SetLocalPositionAndRotation
        // writes both fields and raises it once.
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
        OnTransformChanged();
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            // System.Numerics multiplies row vectors, so the leftmost factor applies first: scale,
            // rotate, translate, as in TransformPoint.
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) *
                   Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _lossyScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        // Undoes TransformPoint in reverse order: translation, then rotation, then scale.
        var v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDiv(v.X, _lossyScale.X), SafeDiv(v.Y, _lossyScale.Y), SafeDiv(v.Z, _lossyScale.Z));
    }

    /// <summary>
    /// Directions are only rotated and keep their length; TransformVector also applies scale, and
    /// neither adds the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) { Refresh(); return Vector3.Transform(local * _lossyScale, _worldRotation); }

    public Vector3 InverseTransformVector(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDiv(v.X, _lossyScale.X), SafeDiv(v.Y, _lossyScale.Y), SafeDiv(v.Z, _lossyScale.Z));
    }

    /// <summary>
    /// An axis with zero scale has no inverse; returning 0 keeps infinities and NaN out of the
    /// stored local values.
    /// </summary>
    static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public void LookAt(Vector3 target) => LookAt(target, Vec3.Up);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // as it is.
        if (dir.LengthSquared() > 1e-12f) Rotation = Quat.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Quat.Euler(eulerDegrees);
        // Multiplying on the right turns about the transform's own axes, on the left about the
        // world axes.
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // The self case rotates delta but does not scale it, so the distance moved is in world
        // units.
        if (space == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        // A cycle would make the upward walks in Root, IsChildOf and Refresh endless, so the
        // request is logged and nothing changes.
        if (parent != null && (parent == this || parent.IsChildOf(this)))
        {
            Log.Error($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
            return;
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // Read before the links change, because these getters still compute through the old
        // parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldParent = _parent;
        // A transform is listed either in its parent's children or among the scene's roots, so it
        // leaves one list before joining the other.
        if (oldParent != null) { oldParent._children.Remove(this); oldParent.OnChildrenChanged(); }
        else GameObject.Scene.RemoveRoot(GameObject);

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // Comes after the removal above, which needs GameObject.Scene to be still the old
            // scene.
            if (GameObject.Scene != parent.GameObject.Scene) GameObject.SetSceneRecursive(parent.GameObject.Scene);
            parent.OnChildrenChanged();
        }
        else GameObject.Scene.AddRoot(GameObject);

        if (worldPositionStays)
        {
            MarkDirty();
            _localRotation = parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            _localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            var ps = parent?.LossyScale ?? Vector3.One;
            // Dividing per axis keeps the world scale: 3 under a parent of 2 becomes 1.5. Where
            // the parent's scale is 0 no quotient exists, and the world value is stored as the
            // local one.
            _localScale = new Vector3(ps.X == 0 ? ws.X : ws.X / ps.X, ps.Y == 0 ? ws.Y : ws.Y / ps.Y, ps.Z == 0 ? ws.Z : ws.Z / ps.Z);
        }
        MarkDirty();
        OnParentChanged();
        OnTransformChanged();

        // Activity depends on the new parent as well as the object's own flag, so it is worked out
        // again once links and pose are set.
        bool parentActive = parent == null || parent.GameObject._activeInHierarchy;
        EngineLoop.SetHierarchyActive(GameObject, parentActive && GameObject.ActiveSelf);
    }

    /// <summary>
    /// The walk starts at this transform, so a transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in name.Split('/'))
            {
                // Each step takes the first child with that name and does not go back to try a
                // later sibling of the same name.
                t = t?.FindDirect(part);
                if (t == null) return null;
            }
            return t;
        }
        return FindDirect(name);
    }

    Transform? FindDirect(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : GameObject.Scene.RootIndexOf(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.Scene.SetRootIndex(GameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // Count is taken after the removal, so it is the last slot: with three siblings,
        // int.MaxValue clamps to 2 and lands at the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.OnChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public IEnumerable<Transform> Children => _children;

    internal void MarkDirty()
    {
        // Stopping here relies on the descendants of a dirty transform being dirty too. It also
        // means that the version rises once per change from clean to dirty: two writes with no
        // world read between them add 1, and physics is told once.
        if (_dirty) return;
        _dirty = true;
        _version++;
        if (_physicsLinks is { } links) links.World.OnTransformMoved(links);
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // The parent must be current before its cached fields are used below; the recursion
            // stops at the first clean ancestor.
            _parent.Refresh();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._worldRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }
}

using System.Numerics;

namespace Sinkhole.Engine.Animation;

/// <summary>Property a clip track writes on its transform. Positions and rotations are local; rotations in degrees.</summary>
public enum ClipProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    /// <summary>Root motion: moves the animator's own object by the change of the value (its local axes), and only
    /// while the animator's <see cref="Animator.ApplyRootMotion"/> is on.</summary>
    RootMotionX, RootMotionY, RootMotionZ,
    /// <summary>Written through <see cref="ClipTrack.Setter"/>.</summary>
    Custom,
}

/// <summary>One keyframed property of a clip, on the animator's object or a child found by <see cref="Path"/>.</summary>
public sealed class ClipTrack
{
    public ClipTrack(string path, ClipProperty property, AnimationCurve curve, Action<Transform, float>? setter = null)
    {
        Path = path ?? "";
        Property = property;
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        Setter = setter;
        if (property == ClipProperty.Custom && setter == null) throw new ArgumentException("A custom track needs a setter.", nameof(setter));
    }

    /// <summary>Child path ("" for the animator's object, "a/b" for a nested child).</summary>
    public string Path { get; }
    public ClipProperty Property { get; }
    public AnimationCurve Curve { get; }
    public Action<Transform, float>? Setter { get; }

    internal bool IsRootMotion => Property is ClipProperty.RootMotionX or ClipProperty.RootMotionY or ClipProperty.RootMotionZ;

    internal void Write(Transform t, float value)
    {
        switch (Property)
        {
            case ClipProperty.LocalPositionX: { var p = t.LocalPosition; p.X = value; t.LocalPosition = p; break; }
            case ClipProperty.LocalPositionY: { var p = t.LocalPosition; p.Y = value; t.LocalPosition = p; break; }
            case ClipProperty.LocalPositionZ: { var p = t.LocalPosition; p.Z = value; t.LocalPosition = p; break; }
            case ClipProperty.LocalScaleX: { var s = t.LocalScale; s.X = value; t.LocalScale = s; break; }
            case ClipProperty.LocalScaleY: { var s = t.LocalScale; s.Y = value; t.LocalScale = s; break; }
            case ClipProperty.LocalScaleZ: { var s = t.LocalScale; s.Z = value; t.LocalScale = s; break; }
            case ClipProperty.LocalEulerX: { var e = t.LocalEulerAngles; e.X = value; t.LocalEulerAngles = e; break; }
            case ClipProperty.LocalEulerY: { var e = t.LocalEulerAngles; e.Y = value; t.LocalEulerAngles = e; break; }
            case ClipProperty.LocalEulerZ: { var e = t.LocalEulerAngles; e.Z = value; t.LocalEulerAngles = e; break; }
            case ClipProperty.Custom: Setter!(t, value); break;
        }
    }

    internal Vector3 RootAxis => Property switch
    {
        ClipProperty.RootMotionX => Vector3.UnitX,
        ClipProperty.RootMotionY => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };
}

/// <summary>
/// A call at a point of a clip. It goes to <see cref="Handler"/> when set, otherwise to the method named
/// <see cref="FunctionName"/> on the behaviours of the animator's object (no parameter, or one string, float, int
/// or <see cref="AnimationEvent"/>). It fires once each time the clip plays through its time (once per cycle of a
/// looping clip); a time at or past the clip's end fires when the play reaches the end.
/// </summary>
public sealed class AnimationEvent
{
    public float Time;
    public string? FunctionName;
    public Action<AnimationEvent>? Handler;
    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;

    /// <summary>The animator that fired it (set just before the call).</summary>
    public Animator? Animator { get; internal set; }
}

/// <summary>A timeline of keyframed properties and events.</summary>
public sealed class AnimationClip
{
    readonly List<ClipTrack> _tracks = new();
    readonly List<AnimationEvent> _events = new();
    float _length = -1f;

    public AnimationClip(string name, float length = -1f, bool loop = false)
    {
        Name = name ?? "";
        _length = length;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds; given at creation or the last key time of the tracks.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float l = 0f;
            foreach (var t in _tracks) l = Math.Max(l, t.Curve.Duration);
            return l;
        }
        set => _length = value;
    }

    public IReadOnlyList<ClipTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddTrack(ClipTrack track)
    {
        _tracks.Add(track ?? throw new ArgumentNullException(nameof(track)));
        return this;
    }

    public AnimationClip AddTrack(ClipProperty property, AnimationCurve curve, string path = "") =>
        AddTrack(new ClipTrack(path, property, curve));

    public AnimationClip AddTrack(string path, Action<Transform, float> setter, AnimationCurve curve) =>
        AddTrack(new ClipTrack(path, ClipProperty.Custom, curve, setter));

    /// <summary>Adds an event; may be called while the clip plays (it fires from the next pass over its time).</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > evt.Time) i--;
        _events.Insert(i, evt);
    }

    public bool RemoveEvent(AnimationEvent evt) => _events.Remove(evt);
    public void ClearEvents() => _events.Clear();
}

using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.UI;

namespace Sinkhole.Game.Match;

/// <summary>
/// Relays the start and end of named animation clips to events that UI code can listen to: at creation it adds a
/// start event and an end event to each matching clip of its animator. Each subclass keeps one shared list of
/// entries, replaced by the newest instance.
/// </summary>
public abstract class AnimationEventListener<T> : Behaviour where T : AnimationEventListener<T>
{
    public const string StartFunction = nameof(InvokeStartEvent);
    public const string EndFunction = nameof(InvokeEndEvent);

    public sealed class AnimationData
    {
        public string AnimationName = "";
        public UiEvent OnAnimationStart = new();
        public UiEvent OnAnimationEnd = new();
    }

    public List<AnimationData> _animationData = new();
    public bool _debug;
    Animator? _animator;

    /// <summary>The entries of the newest instance of this subclass.</summary>
    public static List<AnimationData> Data { get; } = new();

    protected override void Awake()
    {
        Data.Clear();
        Data.AddRange(_animationData);
        Init();
    }

    /// <summary>
    /// Adds the relay's events to the animator's clips that have an entry: the start at 0 and the end at the clip's
    /// own length. Events this relay added earlier are taken off first, so a clip never carries two pairs.
    /// </summary>
    public void Init()
    {
        _animator = GetComponent<Animator>();
        var clips = _animator?.Controller?.Clips;
        if (clips is null) return;
        foreach (var clip in clips)
        {
            bool wanted = false;
            foreach (var d in Data) wanted |= d.AnimationName == clip.Name;
            if (!wanted) continue;
            RemoveRelayEvents(clip);
            clip.AddEvent(new AnimationEvent { Time = 0f, FunctionName = StartFunction, StringParameter = clip.Name });
            clip.AddEvent(new AnimationEvent { Time = clip.Length, FunctionName = EndFunction, StringParameter = clip.Name });
        }
        _animator!.PrepareEventReceivers();
    }

    static void RemoveRelayEvents(AnimationClip clip)
    {
        var events = clip.Events;
        for (int i = events.Count - 1; i >= 0; i--)
            if (events[i].FunctionName is StartFunction or EndFunction) clip.RemoveEvent(events[i]);
    }

    public void InvokeStartEvent(string clipName)
    {
        foreach (var d in Data)
            if (d.AnimationName == clipName) d.OnAnimationStart.Invoke();
    }

    public void InvokeEndEvent(string clipName)
    {
        foreach (var d in Data)
            if (d.AnimationName == clipName) d.OnAnimationEnd.Invoke();
    }

    /// <summary>Removes every listener from both events of every entry.</summary>
    public static void ResetEvents()
    {
        foreach (var d in Data)
        {
            d.OnAnimationStart.RemoveAllListeners();
            d.OnAnimationEnd.RemoveAllListeners();
        }
    }

    /// <summary>The one entry named <paramref name="animationName"/>.</summary>
    public static AnimationData GetAnimationData(string animationName) => Data.Single(d => d.AnimationName == animationName);
}

public sealed class WinScreenEventListener : AnimationEventListener<WinScreenEventListener>;

public sealed class DeathScreenEventListener : AnimationEventListener<DeathScreenEventListener>;

/// <summary>The banner's open and close animations.</summary>
public sealed class NotificationEventListener : AnimationEventListener<NotificationEventListener>;

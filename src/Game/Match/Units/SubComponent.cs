using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>A part of a <see cref="Unit"/>; the unit hands itself over in <see cref="Init"/>.</summary>
public abstract class SubComponent : Behaviour
{
    protected bool IsEnabled;

    public bool ComponentEnabled => IsEnabled;

    /// <summary>The unit's object that initialised this part.</summary>
    public GameObject? SubComponentUser { get; protected set; }

    public virtual void Init(GameObject user) => SubComponentUser = user;

    public virtual void Enable() => IsEnabled = true;

    public virtual void Disable() => IsEnabled = false;

    public virtual void ResetComponent() { }
}

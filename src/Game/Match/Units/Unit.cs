using Sinkhole.Engine;

namespace Sinkhole.Game.Match;

/// <summary>
/// A match object that owns the parts found on its object and its children.
/// Creators call <see cref="UnitInitialization"/> and then <see cref="Init"/>.
/// </summary>
public abstract class Unit : Behaviour
{
    /// <summary>Raised when the unit's object is destroyed.</summary>
    public event Action? OnUnitDestroyed;

    public SubComponent[] SubComponents = [];

    /// <summary>Makes the unit leave the spawn registry when its object is destroyed.</summary>
    public virtual void UnitInitialization()
    {
        var go = GameObject;
        OnUnitDestroyed += () => SpawnSystem.OnDestroy(go);
    }

    /// <summary>Finds every part on the object and its active children (hierarchy order) and initialises each.</summary>
    public virtual void Init()
    {
        SubComponents = CollectSubComponents();
        var user = GameObject;
        foreach (var part in SubComponents) part.Init(user);
    }

    protected SubComponent[] CollectSubComponents() => GameObject.GetComponentsInChildren<SubComponent>();

    protected override void OnDestroy() => OnUnitDestroyed?.Invoke();

    /// <summary>The first part whose run-time type is exactly <typeparamref name="T"/>; derived classes do not match.</summary>
    public T? GetSubComponent<T>() where T : SubComponent
    {
        var parts = SubComponents;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p is not null && p.GetType() == typeof(T)) return p.IsDestroyed ? null : (T)p;
        }
        return null;
    }
}

using Sinkhole.Engine;
using Sinkhole.Engine.Physics;

namespace Sinkhole.Game.Match;

/// <summary>Relays trigger contacts to subscribers, optionally on to another listener with a reflector transform.</summary>
public sealed class CollisionListener : Behaviour
{
    public event Action<Collider, Transform?>? OnTriggerEntered;
    public event Action<Collider, Transform?>? OnTriggerExited;

    public Collider? Collider { get; private set; }

    public bool _reflect;
    public CollisionListener? Reflect;
    public Transform? Reflector;

    protected override void Awake() => Collider = GetComponentInChildren<Collider>();

    protected override void OnTriggerEnter(Collider other)
    {
        OnTriggerEntered?.Invoke(other, null);
        if (_reflect && Reflect is not null) Reflect.OnTriggerEntered?.Invoke(other, Reflector);
    }

    protected override void OnTriggerExit(Collider other)
    {
        OnTriggerExited?.Invoke(other, null);
        if (_reflect && Reflect is not null) Reflect.OnTriggerExited?.Invoke(other, Reflector);
    }
}

/// <summary>Marks the collider object of a hole: which hole owns it and whether it is a division clone's.</summary>
public sealed class PlayerNPCCollisionHelper : Behaviour
{
    public bool IsClone;
    public Player? Root;
}

namespace Sinkhole.Engine;

/// <summary>
/// Base of everything that lives in a scene: a stable id, a name and a destroyed flag.
/// Destroy is deferred to the end of the frame; the object stays usable until then.
/// </summary>
public abstract class EngineObject
{
    static int s_nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique for the life of the process; never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has really been destroyed (end of the frame of the Destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Queued for destruction at the end of this frame.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            Scheduler.Delay(null, delay, () => Destroy(obj));
            return;
        }
        EngineLoop.QueueDestroy(obj);
    }

    /// <summary>Destroys at once. Meant for tests and tools; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineLoop.DestroyNow(obj);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Null-safe liveness test for any engine object.</summary>
public static class EngineObjectExtensions
{
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

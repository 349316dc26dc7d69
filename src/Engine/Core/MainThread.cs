using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Sinkhole.Engine;

/// <summary>Hands work from any thread to the main thread; it runs at the start of the next frame.</summary>
public static class MainThread
{
    static MainThread() => StaticState.Register(ResetStage.Engine, typeof(MainThread), Reset);

    static readonly ConcurrentQueue<Action> s_queue = new();

    public static void Post(Action action) => s_queue.Enqueue(action);

    internal static void Drain()
    {
        while (s_queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Reset() => s_queue.Clear();
}

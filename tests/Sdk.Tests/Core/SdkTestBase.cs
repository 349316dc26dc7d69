/*
 * Resets the engine loop before and after each test and redirects the SDK's log lines into a list
 * appended under a lock. Errors is a lazy query, so each enumeration sees the lines logged so far.
 */
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Sdk.Tests.Core;

/// <summary>Resets the SDK's statics around each test and captures its log lines.</summary>
public abstract class SdkTestBase : IDisposable
{
    protected readonly List<(bool Error, string Line)> Logged = new();

    protected SdkTestBase()
    {
        EngineLoop.Reset();
        SdkLogSink.Override = (error, line) => { lock (Logged) Logged.Add((error, line)); };
    }

    protected IEnumerable<string> Errors => Logged.Where(l => l.Error).Select(l => l.Line);

    public virtual void Dispose()
    {
        SdkLogSink.Override = null;
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }
}

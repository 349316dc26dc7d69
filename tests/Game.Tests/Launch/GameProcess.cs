/*
 * Starts the built game with "dotnet exec" in a separate process, so tests can see real exit
 * codes, signals and error output. Start launches it and collects both output streams in the
 * background, each under its own lock. Run wraps Start, WaitForExit and Dispose for runs that end
 * by themselves, while longer tests hold the object, signal it and wait. Disposing kills whatever
 * still runs.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Sinkhole.Game.Tests.Launch;

/// <summary>The game as its own process, started from the test's output folder.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _stdout = new(), _stderr = new();

    GameProcess(Process process) => _process = process;

    public int Id => _process.Id;
    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }
    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }

    public static GameProcess Start(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? workingDir = null)
    {
        // DOTNET_HOST_PATH, when set, names the dotnet executable to use; otherwise "dotnet" is
        // looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir ?? AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Sinkhole.Game.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A value inherited from the test run would redirect the data folder. It goes before env
        // is applied, so a caller can still set it on purpose.
        psi.Environment.Remove("SINKHOLE_DATA_DIR");
        if (env != null)
            foreach (var (k, v) in env)
            {
                // A null value unsets the variable for the child, which differs from setting it to
                // an empty string.
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        var game = new GameProcess(Process.Start(psi)!);
        // The handlers run on background threads, hence the lock shared with the Stdout getter.
        // Null data marks the end of the stream and is not a line.
        game._process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (game._stdout) game._stdout.AppendLine(e.Data); };
        game._process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (game._stderr) game._stderr.AppendLine(e.Data); };
        game._process.BeginOutputReadLine();
        game._process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Runs to the end; the exit code (-1 if it had to be killed after <paramref name="seconds"/>).</summary>
    public static (int Code, string Stderr) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null,
        string? workingDir = null, int seconds = 120)
    {
        using var g = Start(args, env, workingDir);
        int code = g.WaitForExit(seconds);
        return (code, g.Stderr);
    }

    public int WaitForExit(int seconds)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            // Kills child processes too, then waits, so the process has really ended before -1 is
            // returned.
            _process.Kill(true);
            _process.WaitForExit();
            return -1;
        }
        // The wait with a timeout can return before the redirected output has been handled. This
        // second wait lasts until both streams end, so Run reads a complete Stderr.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until <paramref name="file"/> contains <paramref name="text"/>.</summary>
    public bool WaitForText(string file, string text, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            try
            {
                // The sharing flags let the game go on writing, renaming or deleting the file
                // during the read. A file that does not exist yet throws an IOException and is
                // tried again after 100 ms.
                using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(fs).ReadToEnd().Contains(text)) return true;
            }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        return false;
    }

    public void Signal(int signal) => kill(_process.Id, signal);

    public const int SIGINT = 2, SIGTERM = 15, SIGKILL = 9;

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    public void Dispose()
    {
        // Ends a game left running by a failed assertion, so it does not outlive its test.
        if (!_process.HasExited) { _process.Kill(true); _process.WaitForExit(); }
        _process.Dispose();
    }
}

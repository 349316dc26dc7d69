using System.Runtime.InteropServices;
using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;

namespace Sinkhole.Game;

public static class Program
{
    public const string InstanceLockName = "instance.lock";

    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (options.Scene is int scene && !Shell.SceneTable.Has(scene))
        {
            Console.Error.WriteLine($"--scene {scene}: no scene has that build index (there are {string.Join(", ", Shell.SceneTable.BuildIndices)}).");
            return 2;
        }
        string dataDir;
        try
        {
            dataDir = Application.PrepareDataFolder(options.DataDir ?? Application.DefaultDataPath());
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using var instance = InstanceLock.TryTake(Path.Combine(dataDir, InstanceLockName), out bool heldElsewhere);
        if (heldElsewhere)
        {
            Console.Error.WriteLine($"Another Sinkhole is already running on the data folder \"{dataDir}\": close it first, or pass another --data-dir.");
            return 2;
        }
        LaunchOptions.SceneOverride = options.Scene;
        Match.MatchScene.CityOverride = options.City;
        var hostOptions = new HostOptions
        {
            DataDir = dataDir,
            Seed = options.Seed,
            HookAssemblies = StartupHooks.AppAssemblies(typeof(Program).Assembly),
            RegisterScenes = Shell.SceneTable.RegisterAll,
            FirstScene = 0,
            // A screenshot run plays out the same at any frame rate.
            FixedFrameTimeInWindow = options.Screenshot != null,
        };
        using var signals = new QuitSignals();
        try
        {
            if (options.Headless) RunHeadless(hostOptions, options.Frames);
            else
            {
                using var host = new WindowHost(hostOptions);
                host.Run(options.Frames, options.Screenshot);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine(e);
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
        return 0;
    }

    static void RunHeadless(HostOptions hostOptions, int? frames)
    {
        using var host = new HeadlessHost(hostOptions);
        host.Boot();
        if (frames is int n) host.Step(n);
        else
            while (!host.HasQuit) host.Step(60);
    }

    /// <summary>
    /// A logout (SIGHUP), SIGTERM or Ctrl+C asks the game to quit, so the normal quit sequence runs at the end of the
    /// frame and the process exits 0. A second signal while quitting ends the process at once.
    /// </summary>
    sealed class QuitSignals : IDisposable
    {
        readonly List<PosixSignalRegistration> _registrations = new();
        int _received;

        public QuitSignals()
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }

        void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref _received) > 1) return;
            context.Cancel = true;
            Log.Info($"{context.Signal} received: quitting.");
            Application.Quit();
        }

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }
}

/// <summary>One game per data folder: an exclusive lock on a file in it, held for the process's life.</summary>
static class InstanceLock
{
    /// <summary>The lock, or null with <paramref name="heldElsewhere"/> when another process holds it. A folder
    /// where the lock file cannot be made at all (read-only) gives null and goes on without the lock.</summary>
    public static FileStream? TryTake(string path, out bool heldElsewhere)
    {
        heldElsewhere = false;
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Either another process holds the lock, or the file cannot be opened for writing (a read-only folder):
            // a read handle takes the same lock.
            try
            {
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            catch (IOException)
            {
                heldElsewhere = true;
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

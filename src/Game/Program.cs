using Sinkhole.Engine;
using Sinkhole.Engine.Hosting;

namespace Sinkhole.Game;

public static class Program
{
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
        LaunchOptions.SceneOverride = options.Scene;
        Match.MatchScene.CityOverride = options.City;
        var hostOptions = new HostOptions
        {
            DataDir = options.DataDir,
            Seed = options.Seed,
            HookAssemblies = StartupHooks.AppAssemblies(typeof(Program).Assembly),
            RegisterScenes = Shell.SceneTable.RegisterAll,
            FirstScene = 0,
            // A screenshot run plays out the same at any frame rate.
            FixedFrameTimeInWindow = options.Screenshot != null,
        };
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
}

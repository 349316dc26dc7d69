using Sinkhole.Engine;
using Sinkhole.Sdk.Core;

/// <summary>
/// Child-process entry of the store's crash test: the runtime calls it before Main when this assembly is named in
/// DOTNET_STARTUP_HOOKS. With the data-folder variable set it saves the store in a loop until it is killed.
/// </summary>
internal static class StartupHook
{
    public const string DirVariable = "SINKHOLE_USERDATA_CRASH_DIR";
    public const int Keys = 40;

    public static string TextFor(long gen) => $"generation {gen} " + new string('x', (int)(gen % 97));

    public static void Initialize()
    {
        var dir = Environment.GetEnvironmentVariable(DirVariable);
        if (string.IsNullOrEmpty(dir)) return;
        Log.EchoToConsole = false;
        Application.SetDataPath(dir);
        UserData.Init();
        long gen = UserData.Load("gen", 0L);
        var stop = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < stop)
        {
            gen++;
            UserData.Save("gen", gen);
            for (int i = 0; i < Keys; i++) UserData.Save("k" + i, gen);
            UserData.Save("text", TextFor(gen));
            if (gen % 4 == 0)
            {
                UserData.ForceSyncSaveData();
                Console.Out.WriteLine(gen);
                Console.Out.Flush();
            }
            else
            {
                // The frame-end path: the writer thread writes while the loop goes on.
                QuorlenSDK.SendSDKEvent(QuorlenEvent.Kestro.ON_LATE_UPDATE);
            }
        }
        Environment.Exit(0);
    }
}

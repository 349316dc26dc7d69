namespace Sinkhole.Engine.Hosting;

/// <summary>
/// No window, no GPU, no audio device, a fixed frame time: the same frame order as the window host.
/// Tests call <see cref="Step"/> on one thread.
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(HostOptions? options = null) : base(options, headless: true)
    {
        FrameTime = Options.FrameTime;
        Scripted = new ScriptedInput();
        Input.Source = Scripted;
    }

    public float FrameTime { get; set; }
    public ScriptedInput Scripted { get; }

    /// <summary>Runs frames; stops early once the game has quit. Boots first if needed.</summary>
    public void Step(int frames = 1)
    {
        if (!IsBooted) Boot();
        for (int i = 0; i < frames && !HasQuit; i++)
        {
            EngineLoop.RunFrame(FrameTime);
            if (Application.QuitRequested) Quit();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        if (!IsBooted) Boot();
        for (int i = 0; i < maxFrames && !HasQuit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps for <paramref name="seconds"/> of unscaled time.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));
}

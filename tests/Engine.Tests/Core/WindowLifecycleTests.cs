/*
 * Drives a real WindowHost from outside and checks pausing, quitting, clicks and the minimum size.
 * RunWindow runs the frame loop on the test's own thread, while a second thread waits for the
 * first frames, finds the window by its title and runs the test's script against it. The Probe
 * behaviour copies what the engine sees into static fields, which the script polls through WaitFor
 * and the test reads once the loop has ended. A script has to end in a quit, or the loop goes on
 * to its frame limit.
 */
using Sinkhole.Engine.Hosting;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Core;

/// <summary>The real window driven as a window manager and a touchpad would.</summary>
[Trait("Category", "Window")]
public sealed class WindowLifecycleTests
{
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// Update writes these while the driver thread polls them, hence volatile; the increments
        /// are not atomic, which is enough with Update as the one place that counts.
        /// </summary>
        public static volatile int Frames, Presses;
        /// <summary>
        /// A plain list, so the callback, Clear and the polls each lock it.
        /// </summary>
        public static readonly List<bool> Pauses = new();
        public static volatile bool QuitSeen;
        public static volatile int Width, Height;

        protected override void Update()
        {
            Frames++;
            if (Input.GetMouseButtonDown(0)) Presses++;
            Width = Screen.Width;
            Height = Screen.Height;
        }

        protected override void OnApplicationPause(bool paused) { lock (Pauses) Pauses.Add(paused); }
        protected override void OnApplicationQuit() => QuitSeen = true;

        /// <summary>
        /// The fields outlast a window, so RunWindow clears them before it makes the host; a
        /// leftover frame count would let the first wait pass at once.
        /// </summary>
        public static void Clear()
        {
            Frames = 0; Presses = 0; QuitSeen = false; Width = Height = 0;
            lock (Pauses) Pauses.Clear();
        }
    }

    static void WaitFor(Func<bool> condition, string what, int seconds = 20)
    {
        // The condition is tested before the deadline, so one that already holds returns without a
        // sleep.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(20);
        }
    }

    /// <summary>Runs a window titled <paramref name="title"/> on this thread while <paramref name="drive"/> acts on
    /// it from another; the drive's failure is rethrown. Returns the frames run.</summary>
    static void RunWindow(string title, Action<ulong> drive, int frameLimit = 100_000)
    {
        Probe.Clear();
        Exception? failure = null;
        var dir = TestHost.NewTempDir();
        using var host = new WindowHost(new HostOptions { DataDir = dir, FirstScene = null }, title);
        new GameObject("probe").AddComponent<Probe>();
        var driver = new Thread(() =>
        {
            try
            {
                // The search starts after the sixth frame; FindWindow gives 0 until the title
                // shows up, so it is polled as well.
                WaitFor(() => Probe.Frames > 5, "first frames");
                ulong window = 0;
                WaitFor(() => (window = X11Client.FindWindow(title)) != 0, "the window");
                drive(window);
            }
            catch (Exception e) { failure = e; }
            finally { if (!Application.QuitRequested && failure != null) Application.Quit(); }
        });
        driver.Start();
        host.Run(frameLimit);
        driver.Join();
        // An exception on the driver thread cannot reach the test by itself: it is stored, the
        // loop is told to quit so that Run returns, and it is read here after the join.
        if (failure != null) throw new Xunit.Sdk.XunitException("driver: " + failure);
    }

    [WindowFact]
    public void Minimise_pauses_restore_resumes_and_a_close_request_while_minimised_quits() => MinimiseThenQuit(closeRequest: true);

    [WindowFact]
    public void A_quit_request_from_another_thread_while_minimised_quits() => MinimiseThenQuit(closeRequest: false);

    // The quit request from another thread is what the signal handler makes.
    static void MinimiseThenQuit(bool closeRequest)
    {
        // Starts at -1 so that a script which never got to measure cannot pass the check for 0.
        int framesWhileMinimised = -1;
        RunWindow(closeRequest ? "lifecycle-minimise-close" : "lifecycle-minimise-quit", window =>
        {
            using var x = new X11Client();
            x.SetMinimised(window, true);
            WaitFor(() => { lock (Probe.Pauses) return Probe.Pauses.Contains(true); }, "pause");
            // Counted from after the pause was seen, so frames run before the window reacted are
            // left out.
            int before = Probe.Frames;
            Thread.Sleep(500);
            framesWhileMinimised = Probe.Frames - before;

            x.SetMinimised(window, false);
            // The list grows as true, false, true: two entries mean the resume has come, three the
            // second pause.
            WaitFor(() => { lock (Probe.Pauses) return Probe.Pauses.Count >= 2; }, "resume");
            int resumed = Probe.Frames;
            WaitFor(() => Probe.Frames > resumed + 5, "frames after the restore");

            x.SetMinimised(window, true);
            WaitFor(() => { lock (Probe.Pauses) return Probe.Pauses.Count >= 3; }, "second pause");
            if (closeRequest) x.RequestClose(window);
            else Application.Quit();
            WaitFor(() => Probe.QuitSeen, "the quit sequence while minimised", 10);
        });

        Assert.Equal(0, framesWhileMinimised);
        lock (Probe.Pauses) Assert.Equal([true, false, true], Probe.Pauses);
        Assert.True(Probe.QuitSeen);
    }

    [WindowFact]
    public void A_press_and_release_within_one_frame_is_kept()
    {
        const int Clicks = 6;
        RunWindow("lifecycle-clicks", window =>
        {
            X11Client.Xdotool("mousemove", "--window", window.ToString(), "200", "200");
            Thread.Sleep(200);
            for (int i = 0; i < Clicks; i++)
            {
                X11Client.Xdotool("click", "1");   // press and release back to back
                // Update adds at most one press per frame, so clicks that shared a frame would
                // count as one; the wait spreads them over separate frames.
                Thread.Sleep(150);
            }
            Thread.Sleep(300);
            Application.Quit();
        });
        Assert.Equal(Clicks, Probe.Presses);
    }

    [WindowFact]
    public void A_window_made_smaller_than_its_minimum_is_grown_back()
    {
        RunWindow("lifecycle-minsize", window =>
        {
            X11Client.Xdotool("windowsize", window.ToString(), "100", "60");
            // Probe may still hold the size from before the change; without this pause the wait
            // below could pass before the window has shrunk at all.
            Thread.Sleep(500);
            WaitFor(() => Probe.Width >= WindowHost.MinWidth && Probe.Height >= WindowHost.MinHeight, "the minimum size");
            Thread.Sleep(300);
            Application.Quit();
        });
        Assert.True(Probe.Width >= WindowHost.MinWidth && Probe.Height >= WindowHost.MinHeight, $"{Probe.Width}x{Probe.Height}");
    }
}

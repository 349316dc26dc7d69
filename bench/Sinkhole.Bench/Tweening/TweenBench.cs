using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.Hosting;
using Sinkhole.Engine.Tweening;

namespace Sinkhole.Bench;

/// <summary>
/// N concurrent endless tweens stepped headless, against plain loops doing the same work by hand.
/// Options: [count] (default 10000).
/// </summary>
public static class TweenBench
{
    public static int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
        var dir = Path.Combine(Path.GetTempPath(), "sinkhole-bench-tween");
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, FirstScene = null });
        host.Boot();
        const float dt = 1f / 60f;

        // Each tween pass is timed in one loop with the plain loop that does its work by hand (one sample of each
        // per round), so both meet the same machine load.
        var system = TweenSystem.Instance;
        var start = new float[n];
        var end = new float[n];
        var dur = new float[n];
        var elapsed = new float[n];
        var plainValues = new float[n];
        for (int i = 0; i < n; i++) { end[i] = 10f + i % 7; dur[i] = 0.5f + (i % 13) * 0.1f; }
        void PlainFloats()
        {
            for (int i = 0; i < plainValues.Length; i++)
            {
                float e = elapsed[i] += dt;
                float d = dur[i];
                int cycle = (int)(e / d);
                float t = (e - cycle * d) / d;
                if ((cycle & 1) == 1) t = 1f - t;
                plainValues[i] = start[i] + (end[i] - start[i]) * Easing.Evaluate(Ease.OutQuad, t);
            }
        }

        // 1. Float values through getter and setter closures.
        var values = new float[n];
        for (int i = 0; i < n; i++)
        {
            int k = i;
            Tween.To(() => values[k], v => values[k] = v, end[i], dur[i]).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        double cold = Cold(system.Update);
        var (plain, tweens) = Measure.Interleaved(200, 2000, PlainFloats, system.Update);
        Report($"float, closures ({n} tweens)", n, tweens, plain, cold);
        Tween.KillAll();
        host.Step();

        // 2. The same float values through a typed access (a struct: array and index), no delegate per frame.
        Array.Clear(values);
        for (int i = 0; i < n; i++)
            Tween.To(new Slot(values, i), end[i], dur[i]).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        cold = Cold(system.Update);
        var (plainTyped, typed) = Measure.Interleaved(200, 2000, PlainFloats, system.Update);
        Report($"float, typed access ({n} tweens)", n, typed, plainTyped, cold);
        Tween.KillAll();
        host.Step();

        // 3. Transform positions through the shortcut (no closures), against setting them by hand.
        var transforms = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            transforms[i] = new GameObject("t" + i).Transform;
            transforms[i].TweenLocalPosition(new Vector3(i % 5, 1f, 2f), 0.5f + (i % 13) * 0.1f).SetLoops(-1, LoopType.Yoyo);
        }
        Array.Clear(elapsed);
        var trStart = new Vector3[n];
        var trEnd = new Vector3[n];
        for (int i = 0; i < n; i++) { trStart[i] = transforms[i].LocalPosition; trEnd[i] = new Vector3(i % 5, 1f, 2f); }
        var trHand = new Transform[n];
        for (int i = 0; i < n; i++) trHand[i] = new GameObject("h" + i).Transform;
        cold = Cold(system.Update);
        var (trPlain, trTweens) = Measure.Interleaved(200, 1000, () =>
        {
            for (int i = 0; i < trHand.Length; i++)
            {
                float e = elapsed[i] += dt;
                float d = dur[i];
                int cycle = (int)(e / d);
                float t = (e - cycle * d) / d;
                if ((cycle & 1) == 1) t = 1f - t;
                trHand[i].LocalPosition = Vector3.Lerp(trStart[i], trEnd[i], Easing.Evaluate(Ease.OutQuad, t));
            }
        }, system.Update);
        Report($"transform ({n} tweens)", n, trTweens, trPlain, cold);
        Tween.KillAll();
        host.Step();

        // 3. A whole headless frame with the transform tweens running.
        for (int i = 0; i < n; i++)
            transforms[i].TweenLocalPosition(new Vector3(i % 5, 1f, 2f), 0.5f + (i % 13) * 0.1f).SetLoops(-1, LoopType.Yoyo);
        var frame = Measure.Run(100, 500, () => host.Step());
        Measure.Print($"whole frame, {n} transform tweens", frame);
        Console.WriteLine($"allocated per frame: {frame.BytesPerSample:F1} B");
        Tween.KillAll();
        host.Step();

        // 4. Animators: a looping three-track clip with an event and a trigger transition on each object.
        var controller = new AnimatorController("bench");
        controller.AddTrigger("Dance");
        var clip = new AnimationClip("Walk", 1f, loop: true)
            .AddTrack(ClipProperty.LocalPositionY, AnimationCurve.EaseInOut(0f, 0f, 1f, 0.2f))
            .AddTrack(ClipProperty.LocalEulerY, AnimationCurve.Linear(0f, 0f, 1f, 90f))
            .AddTrack(ClipProperty.LocalScaleY, AnimationCurve.EaseInOut(0f, 1f, 1f, 1.1f));
        int events = 0;
        clip.AddEvent(new AnimationEvent { Time = 0.5f, Handler = _ => events++ });
        var walk = controller.AddState("Walk", clip);
        var dance = controller.AddState("Dance", new AnimationClip("Dance", 0.5f));
        walk.AddTransition(dance).When("Dance");
        dance.AddTransition(walk).AfterExitTime(1f);
        int m = Math.Min(n, 5000);
        for (int i = 0; i < m; i++) transforms[i].GameObject.AddComponent<Animator>().Controller = controller;
        var anim = Measure.Run(100, 500, () => host.Step());
        Measure.Print($"whole frame, {m} animators", anim);
        Console.WriteLine($"animators: {anim.MedianMs * 1e6 / m:F1} ns per animator per frame, allocated per frame: {anim.BytesPerSample:F1} B ({events} events fired)");
        return 0;
    }

    /// <summary>The first pass over freshly made tweens (start values read, code not yet warm), in ms.</summary>
    static double Cold(Action pass)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        pass();
        return System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    static void Report(string kind, int n, Measure.Result tween, Measure.Result plain, double coldMs)
    {
        double tn = tween.MedianMs * 1e6 / n, pn = plain.MedianMs * 1e6 / n;
        Measure.PrintPair("plain loop", plain, "tween pass", tween);
        Console.WriteLine($"  first pass (cold): {coldMs:F3} ms");
        Console.WriteLine($"{kind}: {tn:F1} ns per tween per frame vs {pn:F1} ns plain ({tn / pn:F2}x); " +
                          $"allocated per frame: {tween.BytesPerSample:F1} B (plain {plain.BytesPerSample:F1} B)");
    }

    /// <summary>One slot of an array as a typed tween access.</summary>
    readonly struct Slot(float[] values, int index) : ITweenAccess<float>
    {
        public bool CanRead => true;
        public float Read() => values[index];
        public void Write(float value) => values[index] = value;
    }
}

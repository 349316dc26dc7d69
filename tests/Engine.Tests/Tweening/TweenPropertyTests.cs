/*
 * Runs many generated tweens and sequences and compares each with a result worked out
 * independently in the test. The cores are ticked directly instead of stepping the host, so each
 * case can have its own frame length. The checks cover cycle counts, completion, callback order
 * and the value at a given position. A failure message lists the parameters of its case, which
 * come back unchanged on the next run.
 */
using Sinkhole.Engine.Tweening;
using Sinkhole.TestKit;

namespace Sinkhole.Engine.Tests.Tweening;

/// <summary>Random cases from a fixed seed: timing must hold for any frame length, including frames longer than a cycle.</summary>
public class TweenPropertyTests
{
    /// <summary>
    /// Each call takes one number from the generator, so adding, removing or reordering draws
    /// changes the cases that follow.
    /// </summary>
    static float F(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    [Fact]
    public void Finite_tweens_report_every_cycle_once_and_end_on_their_final_value()
    {
        using var host = TestHost.Create();
        var r = new Random(20261227);
        for (int n = 0; n < 500; n++)
        {
            // With a frame of up to 0.7 s and a duration from 0.05 s, a single tick can span as
            // many as 14 cycles, and each must still be reported.
            float duration = F(r, 0.05f, 2f), dt = F(r, 0.001f, 0.7f);
            int loops = r.Next(1, 6);
            var lt = (LoopType)r.Next(0, 3);
            float v = 0f;
            int steps = 0, completes = 0;
            var t = Tween.To(() => v, x => v = x, 2f, duration).SetEase(Ease.InOutCubic).SetLoops(loops, lt)
                .OnStepComplete(() => steps++).OnComplete(() => completes++);
            var core = t.Live!;
            // The limit stops a tween that never ends from hanging the run. The longest case, 5
            // loops of 2 s at 0.001 s per tick, needs about 10,000 ticks.
            for (int ticks = 0; t.IsActive && ticks < 100_000; ticks++) core.Tick(dt);
            // Yoyo ends at 2 after an odd number of loops and at 0 after an even one. Incremental
            // climbs by 2 per loop, so three loops end at 6.
            float expected = lt switch
            {
                LoopType.Restart => 2f,
                LoopType.Yoyo => loops % 2 == 1 ? 2f : 0f,
                _ => 2f * loops,
            };
            string what = $"case {n}: duration {duration}, loops {loops} {lt}, dt {dt}";
            Assert.False(t.IsActive, what);
            // Exact equality is intended: the last tick must write the final value itself and not
            // one close to it.
            Assert.True((steps, completes, v) == (loops, 1, expected), $"{what}: {steps} cycles, {completes} completions, value {v}");
        }
    }

    [Fact]
    public void Sequence_callbacks_fire_once_per_cycle_in_time_order()
    {
        using var host = TestHost.Create();
        var r = new Random(1227);
        for (int n = 0; n < 500; n++)
        {
            var times = new float[r.Next(1, 7)];
            // About a quarter of the times are exactly 0, which produces ties and callbacks at the
            // very start of a cycle.
            for (int i = 0; i < times.Length; i++) times[i] = r.Next(4) == 0 ? 0f : F(r, 0f, 3f);
            int loops = r.Next(1, 5);
            float dt = F(r, 0.001f, 0.9f), delay = r.Next(2) == 0 ? 0f : F(r, 0f, 1f);
            var fired = new List<int>();
            float box = 0f;
            // This tween gives the cycle a length of at least 0.3 s even if all callback times are
            // 0.
            var seq = Tween.Sequence().Append(Tween.To(() => box, x => box = x, 1f, 0.3f));
            for (int i = 0; i < times.Length; i++)
            {
                // A for loop shares one variable among its closures, so without this copy each
                // callback would record the final value of i.
                int k = i;
                seq.InsertCallback(times[i], () => fired.Add(k));
            }
            seq.SetLoops(loops).SetDelay(delay);
            var core = seq.Tween.Live!;
            for (int ticks = 0; seq.IsActive && ticks < 100_000; ticks++) core.Tick(dt);
            // Callbacks at the same time fire in the order they were inserted. Times [1, 0, 0]
            // give 1, 2, 0 per cycle, and with two loops that whole order repeats.
            var order = Enumerable.Range(0, times.Length).OrderBy(i => times[i]).ThenBy(i => i).ToList();
            var expected = Enumerable.Repeat(order, loops).SelectMany(x => x).ToList();
            string what = $"case {n}: times [{string.Join(", ", times)}], loops {loops}, dt {dt}, delay {delay}";
            Assert.False(seq.IsActive, what);
            Assert.True(fired.SequenceEqual(expected), $"{what}: fired [{string.Join(", ", fired)}]");
            Assert.Equal(1f, box);
        }
    }
    [Fact]
    public void Endless_tweens_count_each_cycle_once_and_write_the_value_of_their_position_at_every_step()
    {
        using var host = TestHost.Create();
        var r = new Random(27122026);
        for (int n = 0; n < 300; n++)
        {
            float duration = F(r, 0.05f, 2f), dt = F(r, 0.001f, 0.7f), delay = r.Next(3) == 0 ? F(r, 0f, 1f) : 0f;
            var lt = (LoopType)r.Next(0, 3);
            float v = 0f;
            int steps = 0;
            var t = Tween.To(() => v, x => v = x, 2f, duration).SetEase(Ease.Linear).SetLoops(-1, lt).SetDelay(delay)
                .OnStepComplete(() => steps++);
            var core = t.Live!;
            string what = $"case {n}: duration {duration}, {lt}, dt {dt}, delay {delay}";
            for (int tick = 0; tick < 200; tick++)
            {
                core.Tick(dt);
                // While the delay is running nothing has been written, so there is no value to
                // compare.
                if (!core.Started) continue;
                // Position keeps growing across cycles. With duration 1 and position 2.25, cycle
                // is 2 and u is 0.25, so Restart and Yoyo expect 0.5 and Incremental expects 0.5 +
                // 4 = 4.5.
                int cycle = (int)(core.Position / duration);
                float u = (core.Position - cycle * duration) / duration;
                float expected = lt switch
                {
                    LoopType.Yoyo => (cycle & 1) == 1 ? 2f * (1f - u) : 2f * u,
                    LoopType.Incremental => 2f * u + 2f * cycle,
                    _ => 2f * u,
                };
                // The cycle count must match exactly. The value gets a tolerance that grows with
                // the cycle, as float rounding does when positions and values get larger.
                Assert.True(steps == cycle && MathF.Abs(v - expected) <= 1e-4f * (1f + cycle),
                    $"{what}, tick {tick}: {steps} cycles counted, {cycle} passed; value {v}, expected {expected}");
            }
            // An endless tween does not finish by itself, so it is removed before the next case.
            t.Kill();
        }
    }
}

/*
 * Checks the easing functions and animation curves that turn a time into a progress value.
 * Easing.Evaluate is compared with a table, tested at and beyond both ends for each member of
 * Ease, and tried with its optional tuning argument. AnimationCurve is checked for its linear and
 * smooth forms, for key order and for times outside its keys.
 */
using Sinkhole.Engine.Animation;
using Sinkhole.Engine.Tweening;

namespace Sinkhole.Engine.Tests.Tweening;

public class EaseTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Eases_match_their_table_values(Ease ease, float t, float expected)
    {
        // Compared to four decimals. InOutCubic at 0.25, for instance, gives 4 × 0.25³ = 0.0625,
        // and InBack at 0.5 is 1 minus OutBack at 0.5.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Every_ease_starts_at_zero_ends_at_one_and_clamps_time()
    {
        // Walks the enumeration itself, so a newly added ease is held to the same end points
        // without a change here.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Assert.Equal(0f, Easing.Evaluate(e, -3f));
            Assert.Equal(1f, Easing.Evaluate(e, 7f));
            // NaN fails ordinary comparisons and can slip through a simple clamp, so it is checked
            // separately: it must count as the start.
            Assert.Equal(0f, Easing.Evaluate(e, float.NaN));
        }
    }

    [Fact]
    public void Back_overshoot_and_elastic_amplitude_can_be_tuned()
    {
        // With overshoot 2 and u = 0.5 - 1 = -0.5, the curve is 1 + 3u³ + 2u² = 1 - 0.375 + 0.5 =
        // 1.125.
        Assert.Equal(1.125f, Easing.Evaluate(Ease.OutBack, 0.5f, 2f), 4);
        // A larger amplitude swings further past the end.
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f, 2f) > Easing.Evaluate(Ease.OutElastic, 0.1f));
    }

    [Fact]
    public void Curves_interpolate_between_keys_and_hold_outside_them()
    {
        var line = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, line.Evaluate(0.5f), 5);
        var smooth = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // The smooth curve follows 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, smooth.Evaluate(0.25f), 5);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 5);

        // The keys are passed out of time order (2, 0, 1), so the curve has to sort them before it
        // can interpolate or know its last key.
        var c = new AnimationCurve(new Keyframe(2f, 10f), new Keyframe(0f, 0f), new Keyframe(1f, 4f));
        Assert.Equal(0f, c.Evaluate(-1f));
        Assert.Equal(4f, c.Evaluate(1f));
        Assert.Equal(10f, c.Evaluate(5f));
        Assert.Equal(2f, c.Duration);
        // A curve without keys gives 0 instead of failing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }
}

/*
 * Checks AnimationCurve evaluation against values worked out independently, along with its
 * factories, key ordering and edge cases. The Hermite helper computes the expected cubic for one
 * segment from its two values, the two tangents that face each other and the segment's duration.
 * Other tests pick curves whose answer is known in closed form, such as x², a straight line or a
 * step. The last test requires evaluation to be free of allocation.
 */
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Visuals;

public class CurveTests
{
    // Hermite basis by hand: p(s) = h00 v0 + h10 dt m0 + h01 v1 + h11 dt m1.
    static float Hermite(float v0, float m0, float v1, float m1, float dt, float s) =>
        (2 * s * s * s - 3 * s * s + 1) * v0 + (s * s * s - 2 * s * s + s) * dt * m0 +
        (-2 * s * s * s + 3 * s * s) * v1 + (s * s * s - s * s) * dt * m1;

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void Evaluates_cubic_hermite_with_the_keys_tangents(float s)
    {
        // Keyframe takes time, value, incoming tangent and outgoing tangent. Only the first key's
        // outgoing 3 and the second key's incoming -2 shape the segment between them.
        var curve = new AnimationCurve(new Keyframe(1f, 2f, 0f, 3f), new Keyframe(3f, -1f, -2f, 0f));
        // Maps the fraction s onto the segment from 1 to 3. For s = 0.5, t is 2 and the terms 1 +
        // 0.75 - 0.5 + 0.5 give 1.75.
        float t = 1f + 2f * s;
        Assert.Equal(Hermite(2f, 3f, -1f, -2f, 2f, s), curve.Evaluate(t), 5);
    }

    [Fact]
    public void Picks_the_right_segment_among_many_keys()
    {
        var curve = new AnimationCurve();
        for (int i = 0; i < 10; i++) curve.AddKey(new Keyframe(i, i * i, 2 * i, 2 * i));
        // Tangents of x² make each segment exact.
        Assert.Equal(6.25f, curve.Evaluate(2.5f), 4);
        Assert.Equal(72.25f, curve.Evaluate(8.5f), 4);
    }

    [Theory]
    [InlineData(-5f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(2f, 4f)]
    [InlineData(100f, 4f)]
    [InlineData(float.NegativeInfinity, 1f)]
    [InlineData(float.PositiveInfinity, 4f)]
    public void Holds_the_end_values_outside_the_keys(float t, float expected)
    {
        // Steep tangents would overshoot if the ends were extrapolated.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 10f, 10f), new Keyframe(2f, 4f, 10f, 10f));
        // Compared without a tolerance: the end value must be returned as it stands. The infinite
        // times also show that no arithmetic on t leaks into the result.
        Assert.Equal(expected, curve.Evaluate(t));
    }

    [Fact]
    public void Linear_curve_is_a_straight_line()
    {
        var curve = AnimationCurve.Linear(1f, 10f, 3f, 20f);
        // The step 0.125 is exact in binary, so t reaches 3 without rounding and the last key is
        // tested too. The slope is (20 - 10) / (3 - 1) = 5.
        for (float t = 1f; t <= 3f; t += 0.125f) Assert.Equal(10f + 5f * (t - 1f), curve.Evaluate(t), 4);
    }

    [Fact]
    public void Ease_in_out_starts_and_ends_flat_and_is_symmetric()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        // A flat start gives about 3 * 0.01² = 0.0003 here, where a straight line would give 0.01.
        Assert.True(curve.Evaluate(0.01f) < 0.001f);
        Assert.Equal(1f - curve.Evaluate(0.3f), curve.Evaluate(0.7f), 5);
    }

    [Fact]
    public void Keys_added_out_of_order_are_sorted_and_duplicates_refused()
    {
        var curve = new AnimationCurve();
        curve.AddKey(2f, 20f);
        curve.AddKey(0f, 0f);
        // AddKey returns the index at which the key was placed, between times 0 and 2. A time
        // already present returns -1 and leaves the old value, as the evaluation to 10 below
        // confirms.
        Assert.Equal(1, curve.AddKey(1f, 10f));
        Assert.Equal(-1, curve.AddKey(1f, 99f));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.Select(k => k.time));
        Assert.Equal(3, curve.length);
        Assert.Equal(10f, curve.Evaluate(1f));
    }

    [Fact]
    public void Degenerate_curves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        Assert.Equal(7f, AnimationCurve.Constant(0f, 5f, 7f).Evaluate(2.5f));
        // Both keys have time 1, so there is no span to divide by; the first value wins.
        Assert.Equal(3f, AnimationCurve.Linear(1f, 3f, 1f, 9f).Evaluate(1f));
        // An infinite outgoing tangent turns the segment into a step: it holds 1 right up to the
        // next key and jumps to 5 exactly at time 1.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void Evaluate_does_not_allocate()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        curve.AddKey(0.5f, 2f);
        // Evaluating once before the count starts keeps first-call costs out of the measurement.
        float sum = curve.Evaluate(0.3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10000; i++) sum += curve.Evaluate(i / 10000f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Uses the sum, so the evaluations in the loop have a result that matters.
        Assert.True(sum > 0f);
    }
}

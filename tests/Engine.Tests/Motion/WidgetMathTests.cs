/*
 * Checks float comparison, rounding, smooth damping and random ranges against exact or
 * hand-computed results. The comparison and rounding tests feed boundary values to Mathf, where a
 * slightly different rule would change the answer. The damping test repeats the formula step by
 * step, then runs it to its target. The random test swaps the shared source, so it works inside a
 * TestWorld of its own.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Motion;

/// <summary>The maths every slot widget shares, in float32.</summary>
public sealed class WidgetMathTests
{
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000005f, true)]                  // within 1e-6 relative
    [InlineData(1f, 1.000002f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(0f, 7 * float.Epsilon, true)]           // absolute floor: 8 × epsilon
    [InlineData(0f, 8 * float.Epsilon, false)]
    [InlineData(-1f, 1f, false)]
    public void Approximately_uses_a_relative_margin_with_a_tiny_absolute_floor(float a, float b, bool equal)
    {
        Assert.Equal(equal, Mathf.Approximately(a, b));
        // Swapping the arguments must not change the answer, so the margin follows the larger
        // magnitude: about 1 at 1e6, where a gap of 0.5 passes and one of 2 fails.
        Assert.Equal(equal, Mathf.Approximately(b, a));
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.4999998f, 2)]
    [InlineData(2.5000002f, 3)]
    public void Rounding_takes_a_half_to_the_even_neighbour(float f, int expected)
    {
        // Ties go to the even integer, 1.5 and 2.5 both to 2, while the closest floats on either
        // side of 2.5 round normally.
        Assert.Equal(expected, Mathf.RoundToInt(f));
        Assert.Equal(expected, Mathf.Round(f));
    }

    [Fact]
    public void Smooth_damp_follows_the_engine_formula_and_never_overshoots()
    {
        // One step by hand: omega = 2 / 0.5 = 4, x = 4 × 0.1 = 0.4.
        float x = 0.4f;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = 0f - 10f;
        float temp = (0f + 4f * change) * 0.1f;
        float expectedVelocity = (0f - 4f * temp) * exp;
        // In numbers: change is -10 and temp is -4, so the result is 10 - 14 × 0.670, about 0.62.
        float expected = 10f + (change + temp) * exp;

        float v = 0f;
        float p = Mathf.SmoothDamp(0f, 10f, ref v, 0.5f, Mathf.Infinity, 0.1f);
        Assert.Equal(expected, p);
        Assert.Equal(expectedVelocity, v);

        // Speed limit: at most maxSpeed × smoothTime of change is considered.
        float limitedV = 0f;
        float limited = Mathf.SmoothDamp(0f, 10f, ref limitedV, 0.5f, 2f, 0.1f);
        // The limit cuts the change from 10 to 2 × 0.5 = 1, so the step is shorter.
        Assert.True(limited < p);

        float pos = 0f, vel = 0f;
        for (int i = 0; i < 200; i++)
        {
            // The velocity is carried between calls through the ref argument; resetting it would
            // restart the motion at each step.
            pos = Mathf.SmoothDamp(pos, 10f, ref vel, 0.3f, Mathf.Infinity, 1f / 30f);
            Assert.True(pos <= 10f);
        }
        Assert.True(Mathf.Approximately(10f, pos) || Mathf.Abs(10f - pos) < 1e-4f);
    }

    [Fact]
    public void Random_integers_are_uniform_over_the_half_open_range_from_an_injected_source()
    {
        using var tw = new TestWorld();
        RandomNumbers.Source = new System.Random(42);
        var first = Enumerable.Range(0, 20).Select(_ => RandomNumbers.Range(0, 10)).ToArray();
        // Seeding with the same number must restart the same sequence as the injected source.
        RandomNumbers.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => RandomNumbers.Range(0, 10)).ToArray());

        var counts = new int[4];
        // Adding 2 maps -2..1 to the indexes 0..3. The excluded bound 2 would fall outside the
        // array and throw. About 10,000 hits per value are expected.
        for (int i = 0; i < 40_000; i++) counts[RandomNumbers.Range(-2, 2) + 2]++;
        Assert.All(counts, c => Assert.InRange(c, 9_400, 10_600));
        Assert.Equal(5, RandomNumbers.Range(5, 5));
        // An empty or reversed range gives the lower argument back and does not throw.
        Assert.Equal(5, RandomNumbers.Range(5, 1));
        for (int i = 0; i < 1000; i++) Assert.InRange(RandomNumbers.Range(1f, 2f), 1f, 2f);
    }
}

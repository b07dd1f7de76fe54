/*
 * Checks how animation curves are evaluated, edited and loaded from JSON. TwoSegments supplies the
 * shared curve, with its keys deliberately out of time order, so a correct value also shows that
 * the constructor sorts them. The other tests cover the preset shapes, the step made by an
 * infinite tangent, and the index that AddKey returns.
 */
using System.Text.Json;
using Engine;

namespace Engine.Tests.Motion;

public sealed class AnimationCurveTests
{
    // Keys (0, 0, out 0), (1, 1, in 2, out 2), (3, 0, in 0): two Hermite segments.
    private static AnimationCurve TwoSegments() => new(
        new Keyframe(1f, 1f, 2f, 2f), new Keyframe(0f, 0f, 0f, 0f), new Keyframe(3f, 0f, 0f, 0f));

    [Theory]
    [InlineData(-5f, 0f)]       // clamped before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.25f)]   // h00*0 + h10*1*0 + h01*1 + h11*1*2 at u = 0.5: 0.5 - 0.25
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]        // u = 0.5, dt = 2: 0.5*1 + 0.125*2*2 + 0.5*0 + (-0.125)*2*0
    [InlineData(3f, 0f)]
    [InlineData(99f, 0f)]       // clamped after the last key
    public void Hermite_values_hold_at_keys_between_keys_and_past_the_ends(float t, float expected)
    {
        Assert.Equal(expected, TwoSegments().Evaluate(t), 5);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.25f, 12.5f)]
    [InlineData(0.5f, 15f)]
    [InlineData(1f, 20f)]
    public void Presets_give_a_straight_line_an_s_shape_and_a_constant(float t, float linear)
    {
        Assert.Equal(linear, AnimationCurve.Linear(0, 10, 1, 20).Evaluate(t), 4);
        float u = t;
        // The S shape is 3u² - 2u³, flat at both ends: at u = 0.25 it gives 0.15625, so the value
        // is 11.5625, below the line's 12.5.
        Assert.Equal(10f + 10f * (3 * u * u - 2 * u * u * u), AnimationCurve.EaseInOut(0, 10, 1, 20).Evaluate(t), 4);
        Assert.Equal(7f, AnimationCurve.Constant(0, 1, 7).Evaluate(t));
        // A curve with no keys gives 0, and one with a single key holds that key's value at times
        // before it too.
        Assert.Equal(0f, new AnimationCurve().Evaluate(t));
        Assert.Equal(3f, new AnimationCurve(new Keyframe(5, 3)).Evaluate(t));
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step_and_added_keys_stay_in_time_order()
    {
        // The infinite outgoing tangent holds the value 1 until the next key's time is reached,
        // with no blend towards 5.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));

        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(2, 2));
        // The result is the index where the key landed: time 0 goes in front of time 2, and time 1
        // then goes between them.
        Assert.Equal(0, c.AddKey(0, 0));
        Assert.Equal(1, c.AddKey(1, 1));
        // A key at a time already taken is refused with -1, and the three existing keys stay.
        Assert.Equal(-1, c.AddKey(1, 9));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.keys.Select(k => k.time));
        c.keys[0].value = 99; // a copy
        Assert.Equal(0f, c[0].value);
    }

    private sealed class CurveHolder { public AnimationCurve? curve = null; }

    [Fact]
    public void Curves_load_from_the_json_of_templates_and_configuration_objects()
    {
        using var doc = JsonDocument.Parse("""
            { "curve": { "keys": [ { "time": 1, "value": 1, "inTangent": 2, "outTangent": 2 },
                                   { "time": 0, "value": 0 }, { "time": 3, "value": 0 } ] } }
            """);
        var holder = new CurveHolder();
        JsonValues.Populate(holder, doc.RootElement, null, "test");
        Assert.Equal(3, holder.curve!.length);
        // The JSON lists its keys out of order and leaves out the tangents of two of them.
        // Matching the hand-built curve shows that the keys are sorted and missing tangents count
        // as 0.
        Assert.Equal(TwoSegments().Evaluate(0.5f), holder.curve.Evaluate(0.5f));
        Assert.Equal(TwoSegments().Evaluate(2f), holder.curve.Evaluate(2f));
    }
}

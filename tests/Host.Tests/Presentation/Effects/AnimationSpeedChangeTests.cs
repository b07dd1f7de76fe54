/*
 * Checks how a component fades the playback speed of the Animation beside it, both when a test
 * hands it the event text and when a playing clip raises the event itself. The constructor builds
 * one object with two looping clips and the component, and the tests then advance time by stepping
 * the world by hand. Speeds, triggers and progress are read back between steps, so the step sizes
 * decide the expected numbers.
 */
using Engine;
using TestSupport;

namespace Host.Tests.Presentation.Effects;

public sealed class AnimationSpeedChangeTests : IDisposable
{
    private readonly TestWorld _w = new("speed-change");
    private readonly Engine.Animation _player;
    private readonly AnimationSpeedChange _c;

    public AnimationSpeedChangeTests()
    {
        var go = new GameObject("Win");
        _player = go.AddComponent<Engine.Animation>();
        _player.AddClip(new AnimationClip { name = "a", length = 100f, wrapMode = WrapMode.Loop }, "a");
        _player.AddClip(new AnimationClip { name = "b", length = 100f, wrapMode = WrapMode.Loop }, "b");
        _c = go.AddComponent<AnimationSpeedChange>();
        _c.targetSpeed = 0.2f;
        _w.Step(1, 0);
    }

    public void Dispose() => _w.Dispose();

    private float[] Speeds() => _player.states.Select(s => s.speed).ToArray();

    [Fact]
    public void A_fade_in_then_a_fade_out_move_every_state_along_the_curves()
    {
        // The test never assigns a target, so this shows the component found the Animation on its
        // own object.
        Assert.Same(_player, _c.targetAnimation);
        _c.AnimationEvent(AnimationSpeedChange.FadeInEvent);
        _c.AnimationEvent(AnimationSpeedChange.FadeOutEvent);   // waits for the fade-in to end
        var seen = new List<(float a, float b)>();
        for (int i = 0; i < 9; i++)
        {
            // With a 1 s fade and a target of 0.2, each 0.25 s step moves the speed by 0.25 × 0.8
            // = 0.2.
            _w.Step(1, 0.25);
            var s = Speeds();
            // Rounding removes the float error that builds up over the steps, since the tuples are
            // compared exactly.
            seen.Add((MathF.Round(s[0], 3), MathF.Round(s[1], 3)));
        }
        Assert.Equal(new[]
        {
            (0.8f, 0.8f), (0.6f, 0.6f), (0.4f, 0.4f), (0.2f, 0.2f),   // fade-in over 1 s from 1 to 0.2
            (0.4f, 0.4f), (0.6f, 0.6f), (0.8f, 0.8f), (1f, 1f),       // then the fade-out back
            (1f, 1f),
        }, seen);
        Assert.False(_c.fadeInTrigger || _c.fadeOutTrigger);
    }

    [Theory]
    [InlineData("speedChangeFadeIn", true, false)]
    [InlineData("speedChangeFadeOut", false, true)]
    [InlineData("somethingElse", false, false)]
    public void Only_the_two_event_texts_start_a_fade(string text, bool fadeIn, bool fadeOut)
    {
        _c.AnimationEvent(text);
        Assert.Equal((fadeIn, fadeOut), (_c.fadeInTrigger, _c.fadeOutTrigger));
    }

    [Fact]
    public void Disabling_stops_the_fades_and_restores_speed_one_not_the_original()
    {
        _player["a"]!.speed = 2f;
        _c.AnimationEvent(AnimationSpeedChange.FadeInEvent);
        Assert.Equal(2f, _c.originalSpeed);
        // Two steps of 0.25 s take the 1 s fade halfway, which is the 0.5 progress expected below.
        _w.Step(2, 0.25);
        _c.enabled = false;
        Assert.False(_c.fadeInTrigger);
        Assert.Equal(new[] { 1f, 1f }, Speeds());
        Assert.Equal(0.5f, _c.fadeInProgress, 4);   // progress is kept
    }

    [Fact]
    public void The_clips_own_events_start_the_fades_as_the_playhead_crosses_them()
    {
        var clip = new AnimationClip { name = "spin", length = 1f, wrapMode = WrapMode.Loop };
        clip.events.Add(new ClipEvent { time = 0.5f, functionName = "AnimationEvent", stringParameter = AnimationSpeedChange.FadeInEvent });
        var go = new GameObject("Spin");
        var player = go.AddComponent<Engine.Animation>();
        player.AddClip(clip, "spin");
        var c = go.AddComponent<AnimationSpeedChange>();
        // A 10 s fade cannot finish within these steps, so the trigger goes false only when the
        // test clears it.
        c.fadeInTimeRange = 10f;
        player.Play("spin");
        _w.Step(2, 0.2);
        Assert.False(c.fadeInTrigger);
        _w.Step(1, 0.2);   // crosses 0.5
        Assert.True(c.fadeInTrigger);
        // Cleared by hand, so that seeing it set again proves a second event and not the first
        // fade still running.
        c.fadeInTrigger = false;
        _w.Step(5, 0.2);   // crosses 1.5 on the next loop
        Assert.True(c.fadeInTrigger);
    }
}

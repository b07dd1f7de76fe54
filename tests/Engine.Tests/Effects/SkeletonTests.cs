/*
 * Plays small JSON clips on skeleton components and checks the poses, colours and recorded
 * failures that follow. Build makes a root with an Arm child, hands the clips over in SkeletonData
 * and calls Initialize, after which AnimationState is available. SetAnimation puts a clip on a
 * track; Update(seconds) or stepped frames then advance the tracks, and the sampled values land on
 * the child named by each curve's path. Later tests cover the multi-object component, copying with
 * Instantiate and the pixels drawn through a canvas.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Effects;

public sealed class SkeletonTests : IDisposable
{
    private readonly TestWorld _w = new("skeleton");

    public void Dispose() => _w.Dispose();

    // Arm swings out, turns, grows and reddens over one second.
    private static AnimationClip Swing() => AnimationClip.FromJson("""
        { "name": "swing", "length": 1, "curves": [
          { "path": "Arm", "property": "localPosition.x", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 10 } ] },
          { "path": "Arm", "property": "localEulerAngles.z", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 90 } ] },
          { "path": "Arm", "property": "localScale.x", "keys": [ { "t": 0, "v": 1 }, { "t": 1, "v": 3 } ] },
          { "path": "Arm", "property": "color.g", "keys": [ { "t": 0, "v": 1 }, { "t": 1, "v": 0 } ] } ] }
        """);

    /// <summary>
    /// Holds y at 5 and touches nothing that Swing animates, so both can play on separate tracks
    /// and be checked together.
    /// </summary>
    private static AnimationClip Idle() => AnimationClip.FromJson("""
        { "name": "idle", "length": 1, "curves": [ { "path": "Arm", "property": "localPosition.y", "keys": [ { "t": 0, "v": 5 }, { "t": 1, "v": 5 } ] } ] }
        """);

    /// <summary>
    /// The child must be called Arm, because the curves find their target by that path. Called
    /// without clips, this builds a skeleton with no animation to fall back on.
    /// </summary>
    private static (SkeletonGraphic g, Image arm) Build(params AnimationClip[] clips)
    {
        var root = new GameObject("Spine");
        var arm = new GameObject("Arm");
        arm.transform.SetParent(root.transform, false);
        var image = arm.AddComponent<Image>();
        var g = root.AddComponent<SkeletonGraphic>();
        g.skeletonData = new SkeletonData(clips);
        g.Initialize(false);
        return (g, image);
    }

    /// <summary>
    /// For jump the first clip, swing, plays instead and the failure is kept; for null nothing
    /// plays, the exception is logged and no failure is stored.
    /// </summary>
    public static TheoryData<string?, int, string?, string?, string?> SetAnimationCases => new()
    {
        // name, animations on the skeleton, what plays, stored failure, log line
        { "idle", 2, "idle", null, null },
        { "jump", 2, "swing", "Animation not found : jump", "[AnimationState] Animation not found: jump" },
        { null, 2, null, null, "[AnimationState] SetAnimation with Exception : " },
    };

    [Theory]
    [MemberData(nameof(SetAnimationCases))]
    public void Set_animation_by_name_falls_back_to_the_first_animation_and_keeps_the_failure(
        string? name, int count, string? plays, string? failure, string? logged)
    {
        var (g, _) = Build(new[] { Swing(), Idle() }[..count]);
        var state = g.AnimationState!;
        state.SetAnimation(0, "jump", false);   // a failure left over from before is cleared by the next call
        var entry = state.SetAnimation(0, name!, true);
        Assert.Equal(plays, entry?.Animation.name);
        Assert.Equal(failure, state.Failure);
        // The first call has already logged a line about jump, so that one is exempt when no log
        // line is expected.
        if (logged == null) Assert.DoesNotContain(_w.Log.Messages, m => m.Contains("[AnimationState]") && !m.Contains("jump"));
        else Assert.Contains(logged, _w.Log.Messages);
    }

    [Fact]
    public void A_skeleton_without_animations_raises_an_argument_error_after_keeping_the_failure()
    {
        var (g, _) = Build();
        // With no first animation to fall back on, the lookup ends in an exception, but Failure is
        // set before it leaves.
        var e = Assert.ThrowsAny<ArgumentException>(() => g.AnimationState!.SetAnimation(0, "idle", true));
        Assert.Equal("animation", e.ParamName);
        Assert.Equal("Animation not found : idle", g.AnimationState!.Failure);
    }

    [Fact]
    public void Tracks_move_turn_scale_and_tint_the_parts_and_a_loop_wraps()
    {
        var (g, arm) = Build(Swing(), Idle());
        g.AnimationState!.SetAnimation(0, "swing", true);
        g.AnimationState.SetAnimation(1, "idle", false);
        g.Update(0.5f);
        var t = arm.transform;
        // Half of each ramp: x from 0 to 10 gives 5, the turn 45, the scale 1 + 0.5 * 2 = 2 and
        // green 0.5. The y value comes from track 1, so the tracks combine without overwriting
        // each other.
        Assert.Equal((5f, 5f, 45f, 2f, 0.5f), (t.localPosition.x, t.localPosition.y, MathF.Round(t.localEulerAngles.z, 3), t.localScale.x, arm.color.g));
        g.Update(0.75f);   // 1.25 s: the loop is a quarter in again
        Assert.Equal(2.5f, t.localPosition.x, 3);
        // TrackTime keeps counting past the clip's length, 0.5 + 0.75 = 1.25; only the sampled
        // position wraps.
        Assert.Equal(1.25f, g.AnimationState.GetCurrent(0)!.TrackTime, 3);
        Assert.Equal(1f, g.AnimationState.GetCurrent(1)!.AnimationTime);   // a single run holds its end
    }

    [Fact]
    public void The_starting_animation_plays_from_initialisation_and_frames_advance_it_at_the_time_scale()
    {
        var root = new GameObject("Spine");
        new GameObject("Arm").transform.SetParent(root.transform, false);
        // While the object is inactive the component can be given its data and starting animation;
        // initialisation then follows from activation, with no call to Initialize.
        root.SetActive(false);
        var g = root.AddComponent<SkeletonGraphic>();
        g.skeletonData = new SkeletonData(new[] { Swing() });
        g.startingAnimation = "swing";
        g.startingLoop = true;
        g.timeScale = 0.5f;
        root.SetActive(true);
        _w.Step(4, 0.25);
        Assert.Equal("swing", g.AnimationState!.GetCurrent(0)!.Animation.name);
        Assert.True(g.AnimationState.GetCurrent(0)!.Loop);
        // Four frames of 0.25 s at a time scale of 0.5 advance the track by 0.5 s. Freezing then
        // holds that value although two more frames run.
        Assert.Equal(0.5f, g.AnimationState.GetCurrent(0)!.TrackTime, 3);
        g.freeze = true;
        _w.Step(2, 0.25);
        Assert.Equal(0.5f, g.AnimationState.GetCurrent(0)!.TrackTime, 3);
    }

    [Fact]
    public void The_skeleton_colour_tints_its_parts_and_can_follow_the_parent_group_alpha()
    {
        var canvas = new GameObject("Group");
        var group = canvas.AddComponent<CanvasGroup>();
        var (g, arm) = Build(Swing());
        g.transform.SetParent(canvas.transform, false);
        g.color = new Color(1f, 0.5f, 1f, 1f);
        group.alpha = 0.25f;
        _w.Step(1, 0.1);
        // The group's alpha of 0.25 has no effect yet, and the tint arrives without any animation
        // having been set.
        Assert.Equal(new Color(1f, 0.5f, 1f, 1f), arm.canvasRenderer.GetColor());
        g.followParentCanvasGroupAlpha = true;
        _w.Step(1, 0.1);
        // Following the group writes its alpha into the skeleton's own colour, and the part shows
        // the same alpha.
        Assert.Equal(0.25f, g.color.a);
        Assert.Equal(0.25f, arm.canvasRenderer.GetAlpha());
    }

    [Fact]
    public void The_multi_object_variant_has_a_state_once_it_has_data()
    {
        var root = new GameObject("Multi");
        var arm = new GameObject("Arm");
        arm.transform.SetParent(root.transform, false);
        var m = root.AddComponent<SkeletonGraphicMultiObject>();
        Assert.False(m.IsValid);
        m.skeletonData = new SkeletonData(new[] { Swing() });
        m.startingAnimation = "swing";
        m.Initialize(false);
        m.Update(0.5f);
        Assert.Equal(5f, arm.transform.localPosition.x, 3);
    }

    [Fact]
    public void A_copy_of_a_skeleton_poses_its_own_parts_and_a_copied_system_has_its_own_particles()
    {
        var (g, arm) = Build(Swing());
        g.AnimationState!.SetAnimation(0, "swing", false);
        var sparks = g.gameObject.AddComponent<ParticleSystem>();
        sparks.emissionRate = 0f;
        sparks.Emit(3);
        var copy = EngineObject.Instantiate(g.gameObject).GetComponent<SkeletonGraphic>()!;
        Assert.NotSame(g.AnimationState, copy.AnimationState);
        copy.AnimationState!.SetAnimation(0, "swing", false);
        copy.Update(0.5f);
        // Only the copy was updated. The source arm would have left 0 if the copy still posed the
        // source's parts.
        Assert.Equal((0f, 5f), (arm.transform.localPosition.x, copy.transform.Find("Arm")!.localPosition.x));
        var copied = copy.GetComponent<ParticleSystem>()!;
        copied.Clear();
        Assert.Equal((3, 0), (sparks.particleCount, copied.particleCount));
    }

    [Fact]
    public void Its_parts_are_drawn_with_the_canvas_where_the_animation_poses_them_tinted_by_the_skeleton()
    {
        const int W = 200, H = 200;
        Screen.SetResolution(W, H, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(W, H));
        // Slides 60 px to the right over the second.
        var slide = AnimationClip.FromJson("""
            { "name": "slide", "length": 1, "curves": [
              { "path": "Body", "property": "localPosition.x", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 60 } ] } ] }
            """);
        var root = UIBuilder.CreateRect("Spine", canvas.transform, Vector2.zero, new Vector2(100, 100));
        UIBuilder.CreateImage("Body", root, Vector2.zero, new Vector2(20, 20), Color.white);
        var g = root.gameObject.AddComponent<SkeletonGraphic>();
        g.skeletonData = new SkeletonData(new[] { slide });
        g.startingAnimation = "slide";
        g.color = new Color(1, 0, 0, 1);
        g.Initialize(true);
        _w.Step(5, 0.1);
        var px = SoftwareRenderer.Render(UISystem.For(_w.World).DrawList, W, H, new Color32(0, 0, 0, 255));
        // Rows run from the top with four bytes a pixel, while y counts from the bottom: At(130,
        // 100) starts at (99 * 200 + 130) * 4 = 79720.
        Color32 At(int x, int y) { int o = ((H - 1 - y) * W + x) * 4; return new Color32(px[o], px[o + 1], px[o + 2], px[o + 3]); }
        Assert.Equal(new Color32(255, 0, 0, 255), At(130, 100));   // half way: 30 px out, in the skeleton's red
        // Body is 20 px wide and centred on 130 by now, so it spans 120 to 140 and leaves 100
        // bare.
        Assert.Equal(new Color32(0, 0, 0, 255), At(100, 100));     // where it started
    }
}

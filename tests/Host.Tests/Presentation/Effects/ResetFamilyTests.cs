/*
 * Checks the components that return a pooled-style effect to its starting state when it is shown
 * or hidden again: trails, skeletons, transforms and spline walkers. Most tests build a Template,
 * whose root stays inactive until the component under test has been added, so that the first
 * activation is also the component's first enable. They then toggle the root and look at the state
 * at once, before any frame runs. Further tests cover skeletons without animations, where one
 * component logs the error and carries on and the other throws.
 */
using Engine;
using TestSupport;
using Tavro;

namespace Host.Tests.Presentation.Effects;

public sealed class ResetFamilyTests : IDisposable
{
    private readonly TestWorld _w = new("reset-family");

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds a 1 s clip that moves a child named Arm from x = 0 to 10; MakeSkeleton creates that
    /// child so the curve's path can be resolved.
    /// </summary>
    private static AnimationClip Clip(string name) => AnimationClip.FromJson(
        "{ \"name\": \"" + name + "\", \"length\": 1, \"curves\": [ { \"path\": \"Arm\", \"property\": \"localPosition.x\", \"keys\": [ { \"t\": 0, \"v\": 0 }, { \"t\": 1, \"v\": 10 } ] } ] }");

    // An effect template as the scripts get it: a trail, particles, a skeleton, a multi-object skeleton, a walker.
    private sealed class Template
    {
        public readonly GameObject Root = new("Effect");
        public readonly TrailRenderer Trail;
        public readonly ParticleSystem Particles;
        public readonly SkeletonGraphic Skeleton;
        public readonly SkeletonGraphicMultiObject Multi;
        public readonly SplineWalkerWithTime Walker;

        public Template()
        {
            // Inactive from the start, so the parts added below are not enabled until a test shows
            // the root.
            Root.SetActive(false);
            Trail = Child("Trail").AddComponent<TrailRenderer>();
            Trail.time = 2f;
            Particles = Child("Sparks").AddComponent<ParticleSystem>();
            Skeleton = MakeSkeleton<SkeletonGraphic>("Spine");
            Skeleton.skeletonData = new SkeletonData(new[] { Clip("win"), Clip("idle") });
            Skeleton.startingAnimation = "idle";
            Multi = MakeSkeleton<SkeletonGraphicMultiObject>("Multi");
            Multi.skeletonData = new SkeletonData(new[] { Clip("win") });
            Multi.startingAnimation = "win";
            // The multi-object skeleton is initialised by hand after its data is set, while the
            // plain one above is left to do so later.
            Multi.Initialize(false);
            Walker = Child("Walker").AddComponent<SplineWalkerWithTime>();
        }

        public GameObject Child(string name, GameObject? parent = null)
        {
            var go = new GameObject(name);
            go.transform.SetParent((parent ?? Root).transform, false);
            return go;
        }

        private T MakeSkeleton<T>(string name) where T : Component, new()
        {
            var go = Child(name);
            Child("Arm", go);
            return go.AddComponent<T>();
        }
    }

    // Which of the phases reset: first show, hide, show again, hide again (R resets, . does not).
    [Theory]
    [InlineData(nameof(ResetEffect), true, "..R.")]
    [InlineData(nameof(ResetEffect), false, "....")]
    [InlineData(nameof(ResetParticleEffect), true, "R.R.")]
    [InlineData(nameof(ResetParticleEffect), false, "R.R.")]
    [InlineData(nameof(ResetSpine), true, "R.R.")]
    [InlineData(nameof(ResetSpine), false, "R.R.")]
    [InlineData(nameof(ResetBezier), true, ".R.R")]
    [InlineData(nameof(ResetBezier), false, "....")]
    public void Each_reset_runs_on_the_enables_or_disables_its_life_cycle_names(string component, bool framesBetween, string expected)
    {
        var t = new Template();
        // Each marks a reset by putting a transform back to the origin: its own, or for the walker reset the walker's.
        var marked = t.Root.transform;
        switch (component)
        {
            case nameof(ResetEffect): t.Root.AddComponent<ResetEffect>().resetTransform = true; break;
            case nameof(ResetParticleEffect): t.Root.AddComponent<ResetParticleEffect>().resetTransform = true; break;
            case nameof(ResetSpine): t.Root.AddComponent<ResetSpine>(); break;
            default: t.Root.AddComponent<ResetBezier>(); marked = t.Walker.transform; break;
        }
        var seen = "";
        for (int phase = 0; phase < 4; phase++)
        {
            // Moved off the origin before each toggle, so a zero position afterwards can only come
            // from this phase.
            marked.localPosition = new Vector3(5, 0, 0);
            t.Root.SetActive(phase % 2 == 0);
            // Read before the step below, so only a reset made during SetActive itself counts.
            seen += marked.localPosition == Vector3.zero ? "R" : ".";
            if (framesBetween) _w.Step(1, 0.1);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Reset_effect_clears_trails_and_restarts_skeletons_but_leaves_particles_alone()
    {
        var t = new Template();
        var reset = t.Root.AddComponent<ResetEffect>();
        t.Root.SetActive(true);
        Assert.Equal(new object[] { t.Trail }, reset.trails);
        Assert.Equal(new object[] { t.Particles }, reset.particleSystems);
        _w.Step(5, 0.1);
        // Both skeletons are taken away from their starting state: the first plays another
        // animation, the second gets an extra track 1.
        t.Skeleton.AnimationState!.SetAnimation(0, "win", false);
        t.Multi.AnimationState!.SetAnimation(1, "win", true);
        _w.Step(3, 0.1);
        // No step runs between this count and the comparison, so an equal number means the reset
        // did not touch the particles.
        int particles = t.Particles.particleCount;

        t.Root.SetActive(false);
        t.Root.SetActive(true);
        // The reset empties the trail and sets its time to −1 for the rest of the frame; the next
        // step gives back the 2 s.
        Assert.Equal((0, -1f), (t.Trail.positionCount, t.Trail.time));
        Assert.Equal(particles, t.Particles.particleCount);
        var track = t.Skeleton.AnimationState.GetCurrent(0)!;
        Assert.Equal(("idle", false, 0f), (track.Animation.name, track.Loop, track.TrackTime));
        Assert.Equal("win", t.Multi.AnimationState.GetCurrent(0)!.Animation.name);
        // The extra track is gone, so the reset clears the tracks and does not merely restart
        // track 0.
        Assert.Null(t.Multi.AnimationState.GetCurrent(1));
        _w.Step(1, 0.1);
        Assert.Equal(2f, t.Trail.time);
    }

    [Fact]
    public void Reset_effect_initialises_a_skeleton_without_a_state_and_logs_an_argument_error_with_its_path()
    {
        var t = new Template();
        var empty = t.Child("Empty").AddComponent<SkeletonGraphic>();   // created before it had data: no state yet
        empty.skeletonData = new SkeletonData();
        var late = t.Child("Late").AddComponent<SkeletonGraphic>();
        var reset = t.Root.AddComponent<ResetEffect>();
        t.Root.SetActive(true);
        _w.Step(1, 0.1);
        // Data arrives only after the first show, so the second show has to create the state
        // before it can play anything.
        late.skeletonData = new SkeletonData(new[] { Clip("idle") });
        late.startingAnimation = "idle";

        t.Root.SetActive(false);
        t.Root.SetActive(true);
        Assert.Contains(_w.Log.Messages, m => m.StartsWith("[ResetEffect] animation cannot be null.", StringComparison.Ordinal)
                                             && m.EndsWith(" gameObject = Effect/Empty", StringComparison.Ordinal));
        Assert.Equal("idle", late.AnimationState!.GetCurrent(0)!.Animation.name);   // the reset went on past the failure
        // The late skeleton comes after the empty one in this order, which is why its idle
        // animation proves the loop went on.
        Assert.Equal(new[] { t.Skeleton, empty, late }, reset.skeletonGraphics);
    }

    [Fact]
    public void Reset_spine_raises_argument_null_named_after_its_object_with_the_hierarchy_path()
    {
        var scene = new GameObject("Board");
        var t = new Template();
        t.Root.transform.SetParent(scene.transform, false);
        // Data without any animation leaves the reset nothing to play, which is what raises the
        // exception.
        t.Skeleton.skeletonData = new SkeletonData();
        t.Root.SetActive(true);
        var spine = t.Skeleton.gameObject.AddComponent<ResetSpine>();
        spine.enabled = false;

        // Called directly on the disabled component, so the exception comes straight back to the
        // test.
        var e = Assert.Throws<ArgumentNullException>(() => spine.ResetAll());
        Assert.Equal("Spine", e.ParamName);
        // Only the start is compared, because ArgumentNullException adds its own parameter text to
        // the end of the message.
        Assert.StartsWith("animation cannot be null. (Parameter 'animation') gameObject = Board/Effect/Spine", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Reset_spine_poses_the_starting_animation_and_the_multi_object_skeleton()
    {
        var t = new Template();
        t.Skeleton.startingAnimation = "missing";   // falls back to the first animation
        var spine = t.Root.AddComponent<ResetSpine>();
        t.Root.SetActive(true);
        Assert.Same(t.Skeleton, spine.skeletonGraphic);
        Assert.Same(t.Multi, spine.skeletonGraphicMultiObject);
        // The list holds win before idle, so the fallback for the unknown name picks win, and the
        // failure text is kept on the state.
        Assert.Equal("win", t.Skeleton.AnimationState!.GetCurrent(0)!.Animation.name);
        Assert.Equal("Animation not found : missing", t.Skeleton.AnimationState.Failure);
        Assert.Equal("win", t.Multi.AnimationState!.GetCurrent(0)!.Animation.name);
    }
}

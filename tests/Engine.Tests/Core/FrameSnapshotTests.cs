/*
 * Pins down which calls a frame makes when the set it walks changes midway. Actors write their
 * calls to the shared Log, and OnUpdate lets a test make a change from inside Update. Whole call
 * lists are compared, so order counts as much as presence.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>What a frame pass sees when behaviours, routines or hooks change while it runs.</summary>
public sealed class FrameSnapshotTests
{
    /// <summary>
    /// Static, so that actors created in the middle of a frame can reach it. It has to be cleared
    /// before each measured step.
    /// </summary>
    private static readonly List<string> Log = new();

    private sealed class Actor : MonoBehaviour
    {
        public Action? OnUpdate;
        protected internal override void Start() => Log.Add(name + ".Start");
        /// <summary>
        /// The call is logged before the action runs, so whatever the action causes appears after
        /// this entry.
        /// </summary>
        protected internal override void Update() { Log.Add(name + ".Update"); OnUpdate?.Invoke(); }
        protected internal override void LateUpdate() => Log.Add(name + ".LateUpdate");
    }

    private static Actor Make(string name) => new GameObject(name).AddComponent<Actor>();

    [Fact]
    public void Behaviours_added_or_destroyed_during_Update_and_a_frame_run_from_inside_a_frame()
    {
        using var w = new TestWorld();
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        // Uses up the three Start calls, leaving the next lists with frame calls alone.
        w.Step();

        // Added during Update: wakes at once, joins from the next frame. Destroyed at once: skipped from then on.
        Log.Clear();
        // The action unhooks itself first, otherwise it would create another d on each later
        // frame.
        a.OnUpdate = () => { a.OnUpdate = null; Make("d"); EngineObject.DestroyImmediate(c.gameObject); };
        w.Step();
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Log);
        Log.Clear();
        w.Step();
        Assert.Equal(new[] { "d.Start", "a.Update", "b.Update", "d.Update", "a.LateUpdate", "b.LateUpdate", "d.LateUpdate" }, Log);

        // A frame run from inside Update takes its own snapshot; the outer frame then goes on with its own.
        Log.Clear();
        b.OnUpdate = () => { b.OnUpdate = null; Log.Add("inner"); w.World.RunFrame(0.01); Log.Add("outer"); };
        w.Step();
        // The inner frame runs in full between "inner" and "outer". The outer one then resumes
        // after b with d.Update, so a and b are updated twice in total and the three LateUpdate
        // calls come a second time.
        Assert.Equal(new[]
        {
            "a.Update", "b.Update", "inner", "a.Update", "b.Update", "d.Update", "a.LateUpdate", "b.LateUpdate", "d.LateUpdate", "outer",
            "d.Update", "a.LateUpdate", "b.LateUpdate", "d.LateUpdate",
        }, Log);
    }

    [Fact]
    public void Hooks_added_during_their_phase_run_from_the_next_frame_and_removed_ones_finish_this_frame()
    {
        using var w = new TestWorld();
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action removed = () => calls.Add("removed");
        // Declared ahead of the lambda because the lambda removes itself by this variable; it is
        // assigned before a hook can run.
        Action first = null!;
        first = () =>
        {
            calls.Add("first");
            w.World.RemoveHook(FramePhase.EndOfFrame, first);
            w.World.RemoveHook(FramePhase.EndOfFrame, removed);
            w.World.AddHook(FramePhase.EndOfFrame, late);
        };
        w.World.AddHook(FramePhase.EndOfFrame, first);
        w.World.AddHook(FramePhase.EndOfFrame, removed);

        w.Step();
        // The hook removed by "first" still runs, as the phase keeps the list it began with, and
        // "late" is missing for the same reason.
        Assert.Equal(new[] { "first", "removed" }, calls);
        calls.Clear();
        w.Step();
        Assert.Equal(new[] { "late" }, calls);
    }
}

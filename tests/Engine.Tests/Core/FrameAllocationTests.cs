/*
 * Proves that a settled frame allocates no managed memory while updates, coroutines, a repeating
 * invoke, UI, hooks and a pending destroy are active. The scene is built and warmed up first, then
 * 200 frames run between two readings of the allocation counter. The counts at the end show that
 * the work really happened.
 */
using System.Collections;
using Engine;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class FrameAllocationTests
{
    private sealed class Busy : MonoBehaviour
    {
        public int Updates, Fixed, Invokes;
        protected internal override void Start()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(EndOfFrame());
            StartCoroutine(FixedSteps());
            InvokeRepeating(Tick, 0.01f, 0.01f);
        }
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() { }
        protected internal override void FixedUpdate() => Fixed++;
        private void Tick() => Invokes++;

        private static IEnumerator EveryFrame() { while (true) yield return null; }
        /// <summary>
        /// The yield object is made once and reused; creating it inside the loop would itself
        /// allocate on each frame.
        /// </summary>
        private static IEnumerator EndOfFrame() { var w = new WaitForEndOfFrame(); while (true) yield return w; }
        private static IEnumerator FixedSteps() { var w = new WaitForFixedUpdate(); while (true) yield return w; }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var tw = new TestWorld();
        Screen.SetResolution(320, 240, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(320, 240));
        UIBuilder.CreateImage("img", canvas.transform, new Vector2(10, 10), new Vector2(50, 50), Color.red);
        UIBuilder.CreateText("txt", canvas.transform, new Vector2(0, 0), new Vector2(100, 30), "steady", 14, Color.white);
        UIBuilder.CreateEventSystem();
        var busy = new GameObject("busy").AddComponent<Busy>();
        int hooks = 0;
        foreach (var phase in Enum.GetValues<FramePhase>()) tw.World.AddHook(phase, () => hooks++);
        // The delay of 1000 seconds lies far beyond the 4.2 seconds simulated here, so the destroy
        // stays pending throughout.
        EngineObject.Destroy(new GameObject("later"), 1000f);
        Input.FeedMousePosition(new Vector2(30, 30));
        // Ten warm-up frames let Start run, the routines begin and one-time setup and buffer
        // growth finish before measuring.
        tw.Step(10, 0.02);
        var (updates, fixedSteps, invokes, hookCalls) = (busy.Updates, busy.Fixed, busy.Invokes, hooks);

        // The counter covers the current thread alone, so tests running on other threads do not
        // disturb it. Nothing that allocates may go between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) tw.World.RunFrame(0.02);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(200, busy.Updates - updates);
        // One hook was added per phase, so 200 frames times four phases gives 800 calls.
        Assert.Equal(800, hooks - hookCalls);
        Assert.True(busy.Fixed > fixedSteps && busy.Invokes > invokes);
    }
}

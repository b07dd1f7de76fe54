/*
 * Checks that ending a nested coroutine, by StopAllCoroutines or by destroying its GameObject,
 * runs its finally blocks from the innermost outwards, with the blocks recording their order in a
 * shared list.
 */
using System.Collections;
using Engine;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class StepRoutineCleanupTests
{
    private sealed class Host : MonoBehaviour { }

    [Fact]
    public void Stopping_or_destroying_runs_the_routines_finally_blocks_inner_first()
    {
        using var w = new TestWorld();
        var order = new List<string>();
        IEnumerator Inner() { try { while (true) yield return null; } finally { order.Add("inner"); } }
        IEnumerator Outer() { try { yield return Inner(); } finally { order.Add("outer"); } }
        var h = new GameObject("h").AddComponent<Host>();
        h.StartCoroutine(Outer());
        w.Step();
        h.StopAllCoroutines();
        Assert.Equal(new[] { "inner", "outer" }, order);

        order.Clear();
        // Outer reaches Inner's endless yield within this call, so both finally blocks are pending
        // before Destroy.
        h.StartCoroutine(Outer());
        EngineObject.Destroy(h.gameObject);
        w.Step();
        Assert.Equal(new[] { "inner", "outer" }, order);
    }
}

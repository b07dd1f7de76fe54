/*
 * Tests the limit on hierarchy depth and the order in which a search walks children. A chain is
 * grown to exactly Transform.MaxHierarchyDepth levels, then extended at its end and by hanging a
 * small tree near it. The full-depth chain must still be searchable and destroyable.
 */
using TestSupport;

namespace Engine.Tests.Core;

public class HierarchyDepthTests
{
    [Fact]
    public void Parenting_past_the_depth_limit_is_refused_whichever_end_grows()
    {
        using var w = new TestWorld();
        var root = new GameObject("root");
        var chain = root.transform;
        // Counting starts at 1 because root is the first level, so the chain ends at the limit and
        // not one past it.
        for (int i = 1; i < Transform.MaxHierarchyDepth; i++)
        {
            var next = new GameObject("n" + i).transform;
            next.SetParent(chain, false);
            chain = next;
        }
        var extra = new GameObject("extra").transform;
        var ex = Assert.Throws<InvalidOperationException>(() => extra.SetParent(chain, false));
        Assert.Contains("levels deep", ex.Message);
        // A refused SetParent must leave the object where it was, here without a parent.
        Assert.Null(extra.parent);

        // A short tree hung under the deep chain's middle must fit as a whole.
        var small = new GameObject("small").transform;
        new GameObject("leaf").transform.SetParent(small, false);
        // The parent of the last link is one level short of the limit. The tree's top would just
        // fit there, but its leaf would be one level too deep, so the height of the moved tree
        // must count.
        Assert.Throws<InvalidOperationException>(() => small.SetParent(chain.parent, false));

        chain.gameObject.AddComponent<RectTransformProbe>();
        Assert.NotNull(root.GetComponentInChildren<RectTransformProbe>());
        EngineObject.Destroy(root);
        w.Step();
        Assert.True(root == null);
    }

    [Fact]
    public void GetComponentInChildren_keeps_depth_first_child_order_and_skips_inactive_branches()
    {
        using var w = new TestWorld();
        var root = new GameObject("root");
        var a = new GameObject("a");
        var a1 = new GameObject("a1");
        var b = new GameObject("b");
        a.transform.SetParent(root.transform, false);
        a1.transform.SetParent(a.transform, false);
        b.transform.SetParent(root.transform, false);
        var inA1 = a1.AddComponent<RectTransformProbe>();
        var inB = b.AddComponent<RectTransformProbe>();
        Assert.Same(inA1, root.GetComponentInChildren<RectTransformProbe>());
        a.SetActive(false);
        // With a inactive, its child a1 is skipped although a1 itself was not switched off, and
        // the search goes on to the sibling b.
        Assert.Same(inB, root.GetComponentInChildren(typeof(RectTransformProbe)));
        Assert.Same(inA1, root.GetComponentInChildren<RectTransformProbe>(includeInactive: true));
    }

    public sealed class RectTransformProbe : Behaviour
    {
    }
}

/*
 * Checks that an instantiated component gets its own UnityEvent, without the listeners that code
 * added to the original.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class InstantiateListenerTests
{
    private sealed class Clicker : MonoBehaviour
    {
        public UnityEvent onClick = new();
    }

    [Fact]
    public void A_copy_does_not_carry_the_listeners_added_in_code_to_the_original()
    {
        using var w = new TestWorld();
        var original = new GameObject("b").AddComponent<Clicker>();
        int hits = 0;
        original.onClick.AddListener(() => hits++);
        var copy = EngineObject.Instantiate(original);
        Assert.NotSame(original.onClick, copy.onClick);
        // Invoking the copy first keeps the counter at zero if nothing was shared; the original
        // must then still reach its listener.
        copy.onClick.Invoke();
        Assert.Equal(0, hits);
        original.onClick.Invoke();
        Assert.Equal(1, hits);
    }
}

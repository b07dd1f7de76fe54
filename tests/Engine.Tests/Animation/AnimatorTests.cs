/*
 * Exercises the Animator: looking up states by hash, playing them on a chosen or searched layer,
 * and advancing them with time. Controller builds a small controller in memory, the test attaches
 * it to an object with a child, and TestWorld supplies the steps and the captured log. The checks
 * build on each other, since each Play starts from the pose and speed left by the one before.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Animations;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestWorld _w = new("animator");

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Two layers share the state name "scroll" but move different things, so the pose shows which
    /// layer played. The "grow" clip gives no length; its last key at 1 s sets it.
    /// </summary>
    private static RuntimeAnimatorController Controller()
    {
        var slide = AnimationClip.FromJson("""{ "name": "slide", "length": 2, "curves": [ { "property": "localPosition.x", "keys": [ { "t": 0, "v": 0 }, { "t": 2, "v": 100 } ] } ] }""");
        var grow = AnimationClip.FromJson("""{ "name": "grow", "curves": [ { "path": "Child", "property": "localScale.y", "keys": [ { "t": 0, "v": 1 }, { "t": 1, "v": 3 } ] } ] }""");
        var c = new RuntimeAnimatorController();
        c.layers.Add(new ControllerLayer { states = { new ControllerState { name = "idle" } } });
        c.layers.Add(new ControllerLayer { name = "Top", states = { new ControllerState { name = "scroll", clip = slide } } });
        c.layers.Add(new ControllerLayer { name = "Other", states = { new ControllerState { name = "scroll", clip = grow } } });
        return c;
    }

    [Fact]
    public void A_state_plays_on_the_first_layer_that_has_it_at_a_normalized_time_and_a_speed_of_zero_scrubs()
    {
        var go = new GameObject("Cell");
        new GameObject("Child").transform.SetParent(go.transform, false);
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = Controller();
        a.speed = 0f;
        int hash = Animator.StringToHash("scroll");
        Assert.Equal(hash, Animator.StringToHash("scro" + "ll"));
        Assert.NotEqual(hash, Animator.StringToHash("Scroll"));
        Assert.True(a.HasState(-1, hash) && a.HasState(2, hash) && !a.HasState(0, hash));

        // Layer -1 searches from the first layer; "idle" does not match, so layer 1 plays: 0.25 of
        // 2 s is 0.5 s, giving x = 25.
        a.Play(hash, -1, 0.25f);
        Assert.Equal(25f, go.transform.localPosition.x, 3);
        _w.Step(5);
        Assert.Equal(25f, go.transform.localPosition.x, 3); // speed 0: the pose stays
        a.Play(hash, 2, 0.5f);
        Assert.Equal(2f, go.transform.Find("Child")!.localScale.y, 3);
        a.Play("scroll", 1, 1.5f);
        Assert.Equal(100f, go.transform.localPosition.x, 3); // a state that does not loop holds its end

        a.speed = 1f;
        a.Play(hash, 1, 0f);
        // One step of 0.25 s is an eighth of the 2 s clip, hence 12.5.
        _w.Step(1, 0.25);
        Assert.Equal(12.5f, go.transform.localPosition.x, 3);

        a.Play("missing");
        Assert.Contains(_w.Log.Messages, m => m.Contains("state could not be found"));
    }
}

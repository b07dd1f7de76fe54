/*
 * Covers three ways of getting a single shared object: a scene component that creates or finds
 * itself, a plain class, and the resident object that keeps named children. Two small singleton
 * classes count their Init calls so the tests can tell creation from reuse. Registrations are
 * static, so component tests each work in their own world and the plain test releases any earlier
 * instance first.
 */
using Engine;
using TestSupport;

namespace Host.Tests.Foundation;

public sealed class CountingSingleton : MonoSingleton<CountingSingleton>
{
    /// <summary>
    /// Static, so it adds up over all instances; a test sets it to zero before counting.
    /// </summary>
    public static int Inits;
    public static CountingSingleton? SeenInInit;
    /// <summary>
    /// Reading Instance inside Init records whether the object is already registered at that point.
    /// If registration came after Init, this read could not return the same object.
    /// </summary>
    public override void Init() { Inits++; SeenInInit = Instance; }
}

public sealed class PlainSingleton : Singleton<PlainSingleton>
{
    /// <summary>
    /// Belongs to the instance, so a new object starts from zero and a value of 1 means one Init
    /// for that object.
    /// </summary>
    public int Inits;
    public override void Init() => Inits++;
    public override void Dispose() { }
}

public sealed class SingletonTests
{
    [Fact]
    public void First_Instance_creates_one_object_under_a_persistent_Boot_and_runs_Init_once_before_returning()
    {
        using var w = new TestWorld();
        CountingSingleton.Inits = 0;
        var a = CountingSingleton.Instance;
        var b = CountingSingleton.Instance;
        Assert.Same(a, b);
        Assert.Same(a, CountingSingleton.SeenInInit);
        Assert.Equal(1, CountingSingleton.Inits);
        Assert.Equal("CountingSingleton", a.gameObject.name);
        Assert.Equal("Boot", a.transform.parent!.name);
        Assert.True(a.transform.parent.gameObject.isDontDestroy);
        SceneManager.RegisterBuildScene("Other", _ => { });
        SceneManager.LoadScene("Other");
        // The scene change would destroy an ordinary object; the persistent parent is what keeps
        // this one registered and identical.
        Assert.True(CountingSingleton.hasInstance);
        Assert.Same(a, CountingSingleton.Instance);
    }

    [Fact]
    public void A_component_standing_in_the_scene_is_used_where_it_stands_and_a_second_copy_keeps_the_first()
    {
        using var w = new TestWorld();
        CountingSingleton.Inits = 0;
        var stand = new GameObject("placed");
        var placed = stand.AddComponent<CountingSingleton>();
        Assert.Same(placed, CountingSingleton.Instance);
        // No parent and no Boot object show that the placed component was adopted and not moved or
        // recreated.
        Assert.Null(placed.transform.parent);
        Assert.Null(GameObject.Find("Boot"));

        var copy = EngineObject.Instantiate(stand).GetComponent<CountingSingleton>()!;
        Assert.Same(placed, CountingSingleton.Instance);
        // The copy runs its own Init, which makes two, yet it does not take over the registration.
        Assert.Equal(2, CountingSingleton.Inits);
        Assert.True(copy.gameObject.isDontDestroy);
    }

    [Fact]
    public void DestroySelf_clears_the_registration_and_the_next_Instance_is_new()
    {
        using var w = new TestWorld();
        CountingSingleton.Inits = 0;
        var a = CountingSingleton.Instance;
        a.DestroySelf();
        // The registration is gone at once, before any frame has run.
        Assert.False(CountingSingleton.hasInstance);
        w.Step();
        var b = CountingSingleton.Instance;
        Assert.NotSame(a, b);
        Assert.Equal(2, CountingSingleton.Inits);
    }

    [Fact]
    public void Instance_off_the_main_thread_is_an_error_and_creates_nothing()
    {
        using var w = new TestWorld();
        // The exception is recorded inside the other thread and handed back as a value, so it can
        // be checked here.
        var ex = OffThread.Run(() => Record.Exception(() => CountingSingleton.Instance));
        Assert.IsType<InvalidOperationException>(ex);
        Assert.Null(GameObject.Find("CountingSingleton"));
    }

    [Fact]
    public void Plain_singleton_inits_once_until_released()
    {
        // An instance may be left from earlier use in the same process, and its Init would already
        // have been counted.
        PlainSingleton.Release();
        var a = PlainSingleton.instance;
        _ = PlainSingleton.instance;
        Assert.Equal(1, a.Inits);
        PlainSingleton.Release();
        var b = PlainSingleton.instance;
        Assert.NotSame(a, b);
        Assert.Equal(1, b.Inits);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ResidentObject_InstantiateObject_reuses_or_replaces_a_child_by_name(bool destroyOld, bool expectNew)
    {
        using var w = new TestWorld();
        var template = new GameObject("template");
        var res = ResidentObject.Instance;
        Assert.Equal("Boot", res.transform.parent!.name);
        var first = res.InstantiateObject(template, "I2Languages", false);
        Assert.Equal("I2Languages", first.name);
        var second = res.InstantiateObject(template, "I2Languages", destroyOld);
        // Compares references, so the result does not depend on whether the first object has been
        // destroyed.
        Assert.Equal(expectNew, !ReferenceEquals(first, second));
        Assert.Equal(1, res.transform.childCount);
        // The engine's conversion to bool is false for a destroyed object: with destroyOld the
        // first child must be gone, without it the child must still be alive.
        Assert.Equal(!expectNew, (bool)first);
    }
}

/*
 * Checks a component that fades skeletons in whenever their root is shown, and how that fade
 * shares the alpha with a parent CanvasGroup. The constructor builds two skeletons under an
 * inactive root, so nothing starts fading until a test activates it. The tests then step in 0.1 s
 * frames and read the alpha of the skeletons' colours.
 */
using Engine;
using TestSupport;

namespace Host.Tests.Presentation.Effects;

public sealed class SpineFadeInTests : IDisposable
{
    private readonly TestWorld _w = new("spine-fade");
    private readonly GameObject _root = new("Win");
    private readonly CanvasGroup _group;
    private readonly SkeletonGraphic _a, _b;
    private readonly SpineFadeIn _fade;

    public SpineFadeInTests()
    {
        _root.SetActive(false);
        _group = _root.AddComponent<CanvasGroup>();
        _group.alpha = 0.5f;
        _a = Skeleton("A", new Color(1f, 0.2f, 0.4f, 1f));
        _b = Skeleton("B", Color.white);
        _fade = _root.AddComponent<SpineFadeIn>();
        // Set while the root is inactive, so the first enable already uses it; each 0.1 s step
        // then adds a quarter.
        _fade.duration = 0.4f;
    }

    private SkeletonGraphic Skeleton(string name, Color c)
    {
        var go = new GameObject(name);
        go.transform.SetParent(_root.transform, false);
        var g = go.AddComponent<SkeletonGraphic>();
        g.color = c;
        return g;
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Each_show_fades_every_skeleton_from_the_source_alpha_keeping_its_colour()
    {
        var seen = new List<(float a, float b)>();
        for (int show = 0; show < 2; show++)
        {
            _root.SetActive(true);
            // Read before any step: showing the root puts the alpha to 0 immediately, so no frame
            // shows the full colour.
            seen.Add((_a.color.a, _b.color.a));
            for (int i = 0; i < 5; i++)
            {
                _w.Step(1, 0.1);
                seen.Add((MathF.Round(_a.color.a, 3), MathF.Round(_b.color.a, 3)));
            }
            _root.SetActive(false);
        }
        var once = new[] { (0f, 0f), (0.25f, 0.25f), (0.5f, 0.5f), (0.75f, 0.75f), (1f, 1f), (1f, 1f) };
        // The second show gives the same values, so the fade starts over and does not go on from
        // where it ended.
        Assert.Equal(once.Concat(once), seen);
        Assert.Equal((1f, 0.2f, 0.4f), (_a.color.r, _a.color.g, _a.color.b));
        Assert.Equal(new[] { _a, _b }, _fade.spine);
    }

    [Theory]
    [InlineData(false, 1f)]   // the fade owns the alpha
    [InlineData(true, 0.5f)]  // told to follow the group even with a fade-in
    public void A_skeleton_with_a_fade_in_follows_the_group_alpha_only_when_told_to(bool withFadeIn, float alpha)
    {
        var own = _a.gameObject.AddComponent<SpineFadeIn>();
        own.duration = 0.1f;
        _a.followParentCanvasGroupAlpha = true;
        _a.followAlphaWithFadeIn = withFadeIn;
        _root.SetActive(true);
        // Half a second outlasts both the 0.1 s fade on the skeleton and the 0.4 s fade on the
        // root.
        _w.Step(5, 0.1);
        Assert.Equal(alpha, _a.color.a, 3);
        // The fade on the root stays enabled, so it is the one on the skeleton's own object that
        // decides.
        own.enabled = false;
        _w.Step(1, 0.1);
        Assert.Equal(0.5f, _a.color.a, 3);   // without an enabled fade-in it always follows
    }
}

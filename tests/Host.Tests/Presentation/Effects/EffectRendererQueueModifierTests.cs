/*
 * Checks a component that pushes an effect's trails below a popup and hides its particles, then
 * puts everything back. The renderers hang under one root and must exist before the component is
 * added, because its counts and saved sorting orders are read straight after that. The test then
 * runs decrease and restore in turn and compares both states.
 */
using Engine;
using RiruRovoDirora;
using TestSupport;

namespace Host.Tests.Presentation.Effects;

public sealed class EffectRendererQueueModifierTests : IDisposable
{
    private readonly TestWorld _w = new("render-queues");
    private readonly GameObject _root = new("Effect");

    public void Dispose() => _w.Dispose();

    private GameObject Child(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(_root.transform, false);
        return go;
    }

    [Fact]
    public void Decrease_puts_trails_below_the_popup_and_hides_particles_restore_brings_back_what_was_saved()
    {
        var trails = new[] { 3, 7 }.Select(o => { var t = Child("Trail").AddComponent<TrailRenderer>(); t.sortingOrder = o; return t; }).ToArray();
        var uis = Enumerable.Range(0, 3).Select(i => Child("UI" + i).AddComponent<UIParticle>()).ToArray();
        var renderer = Child("World").AddComponent<ParticleSystemRenderer>();
        var hidden = Child("Hidden").AddComponent<TrailRenderer>();
        // Being inactive also keeps this trail out of the count of two, so its order of 9 must
        // survive the decrease.
        hidden.gameObject.SetActive(false);   // not active when saved: left alone
        hidden.sortingOrder = 9;
        var m = _root.AddComponent<EffectRendererQueueModifier>();
        m.parentCanvasSortingOrder = 500;
        Assert.Equal((2, 1, 3), (m.trailRendersLength, m.particleSystemRenderersLength, m.particleSystemCanvasRenderersLength));
        Assert.Equal(new[] { 3, 7 }, m.originalTrailRendererQueues);

        m.DecreaseRendererQueues();
        // Both trails land on the same order, one below the canvas: 500 − 1 = 499, whatever they
        // had before.
        Assert.Equal(new[] { 499, 499 }, trails.Select(t => t.sortingOrder));
        Assert.False(renderer.enabled);
        // The UI particles are hidden by deactivating their objects, while the world particle
        // renderer above only has its enabled flag cleared.
        Assert.All(uis, u => Assert.False(u.gameObject.activeSelf));
        Assert.Equal(9, hidden.sortingOrder);

        m.RestoreRendererQueues();
        Assert.Equal(new[] { 3, 7 }, trails.Select(t => t.sortingOrder));
        Assert.True(renderer.enabled);
        Assert.All(uis, u => Assert.True(u.gameObject.activeSelf));
    }
}

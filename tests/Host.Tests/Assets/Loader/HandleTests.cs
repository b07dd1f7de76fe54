/*
 * Checks the handle classes on their own: reference counts, error texts, progress, names and the
 * step protocol. Handles are built directly and their fields set by hand, so no bundle file is
 * opened and no loader is started. Tests that look at logged errors or frame numbers create a
 * TestWorld first; the others need none.
 */
using Engine;
using Plugins.Pellaro;
using TestSupport;

namespace Host.Tests.Assets.Loader;

public sealed class HandleTests
{
    /// <summary>
    /// Reports a chosen progress without any file behind it, so the weighting can be computed by
    /// hand.
    /// </summary>
    private sealed class FixedBundle(float value) : Bundle
    {
        public override float progress => value;
    }

    [Fact]
    public void Counts_have_no_floor()
    {
        var r = new Reference();
        Assert.True(r.IsUnused);
        r.Retain();
        Assert.False(r.IsUnused);
        r.Release();
        // One Retain and two Releases give 1, 0, -1. IsUnused holds at zero and below, so an extra
        // release is not clamped and the next Retain only returns the count to 0.
        r.Release();
        Assert.Equal(-1, r.refCount);
        Assert.True(r.IsUnused);
    }

    [Fact]
    public void SetError_appends_lines_and_logs_the_whole_text_while_direct_writes_replace_silently()
    {
        using var w = new TestWorld("handles");
        var h = new Asset();
        h.SetError("a");
        h.SetError("b", true);
        Assert.Equal("a\nb", h.error);
        Assert.Equal(new[] { "a", "a\nb" }, w.Log.Errors);
        // Assigning the property replaces the text and bypasses the log, hence still two entries
        // below.
        h.error = "c";
        Assert.Equal("c", h.error);
        Assert.Equal(2, w.Log.Errors.Count());
        Assert.True(h.isDone);
        Assert.Equal(1f, h.progress);
    }

    [Fact]
    public void Sub_assets_are_found_by_name()
    {
        var t = new Texture2D(1, 1) { name = "sheet" };
        var s = Sprite.Create(t, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        s.name = "left";
        var h = new Asset();
        // With no sub-assets set yet, the lookup answers null instead of throwing.
        Assert.Null(h.GetSubAsset("left"));
        h.allassets = new EngineObject[] { t, s };
        Assert.Same(s, h.GetSubAsset("left"));
        Assert.Null(h.GetSubAsset("right"));
    }

    [Fact]
    public void A_throwing_unload_callback_is_logged_and_swallowed()
    {
        using var w = new TestWorld("handles");
        var h = new BundleAsset("x.assetbundle") { OnUnload = _ => throw new InvalidOperationException("bad callback") };
        // The exception must not leave Unload; it ends up in the log only.
        h.Unload();
        Assert.Contains(w.Log.Errors, e => e.Contains("bad callback", StringComparison.Ordinal));
        Assert.Equal("x.assetbundle for ", h.GetName());
    }

    [Fact]
    public void Asynchronous_asset_progress_weights_bundles_and_request()
    {
        using var w = new TestWorld("handles");
        var bundle = new FixedBundle(0.5f);
        bundle.dependencies.Add(new FixedBundle(1f));
        bundle.dependencies.Add(new FixedBundle(1f));
        var h = new BundleAssetAsync("x.assetbundle") { bundle = bundle, name = "X/y.png" };
        // The main bundle and its two dependencies average (0.5 + 1 + 1) / 3, and bundles weigh
        // 0.3 of the total, giving 0.25. No asset request exists yet, so its share adds nothing.
        Assert.Equal(2.5f / 3f * 0.3f, h.progress, 5);

        // A null entry makes the progress getter fail inside; it turns the exception into an error
        // on the handle and returns 1.
        bundle.dependencies.Add(null!);
        Assert.Equal(1f, h.progress);
        Assert.Matches(@"(?s)^frame=\d+ \[BundleAssetAsync\] \[progress\] Exception=.+ exception_occur=5 dependency Null Exist name=X/y.png assetBundleName=x.assetbundle$", h.error);
        Assert.True(h.isDone); // the error set there ends the load
    }

    [Fact]
    public void Exceptions_inside_isDone_become_errors_with_their_step()
    {
        using var w = new TestWorld("handles");
        // The cast forces a state value by hand to make the isDone getter throw. The getter must
        // answer true, so that code polling the handle does not wait forever.
        var h = new BundleAssetAsync("x.assetbundle") { bundle = new FixedBundle(1f), name = "X/y.png", loadState = (LoadState)7 };
        Assert.True(h.isDone);
        // The (?s) option lets the dot match line breaks, as exception text may span several
        // lines.
        Assert.Matches(@"(?s)^frame=\d+ \[BundleAssetAsync\] \[isDone\] Exception=.+ exception_occur = -1 name=X/y.png assetBundleName=x.assetbundle assetName=$", h.error);
        Assert.Equal(1f, h.progress);
    }

    /// <summary>
    /// The scene name is the last path segment without its extension. A path ending in a slash
    /// leaves it empty, and the display name then falls back to the path alone.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Lobby.unity", true, "Lobby", LoadSceneMode.Additive, "Scenes/Lobby.unity in Scene Lobby")]
    [InlineData("Scenes/Main.scene", false, "Main", LoadSceneMode.Single, "Scenes/Main.scene in Scene Main")]
    [InlineData("Scenes/", false, "", LoadSceneMode.Single, "SceneAsset Scenes/")]
    public void Scene_handles_take_their_name_from_the_path(string path, bool additive, string scene, LoadSceneMode mode, string display)
    {
        var h = new SceneAssetAsync(path, additive);
        Assert.Equal((scene, mode, display), (h.sceneName, h.loadSceneMode, h.GetName()));
    }

    [Fact]
    public void Bundle_names_and_the_wait_step()
    {
        var b = new Bundle { name = "/data/AssetBundles/ui.assetbundle" };
        // The raw name is shown until a bundle name is set, which then takes precedence.
        Assert.Equal("/data/AssetBundles/ui.assetbundle", b.GetName());
        b.assetBundleName = "ui.assetbundle";
        Assert.Equal("Bundle ui.assetbundle", b.GetName());
        Assert.Empty(b.dependencies);
        Assert.False(b.MoveNext()); // a done handle does not hold a step routine
        Assert.True(new BundleAsync().MoveNext()); // not started: keep waiting
        Assert.Null(b.Current);
    }
}

/*
 * Checks which assets Resources.UnloadUnusedAssets releases by building assets that are held in
 * different ways, running an unload and comparing the survivors. Holders include a displayed
 * image, component fields, a waiting coroutine, a static field, a hide flag and an open bundle;
 * assets known only to the test method's own locals count as unused. The Unload helper drives the
 * operation through one frame, and Dispose clears the static field and the bundles so that they do
 * not carry over to another test.
 */
using System.Collections;
using Engine;
using Engine.Tests.Bundles;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class UnloadUnusedAssetsTests : IClassFixture<BundleFixture>, IDisposable
{
    private static Texture2D? s_cached;
    private readonly BundleFixture _fx;
    private readonly TestWorld _w = new("unused");

    public UnloadUnusedAssetsTests(BundleFixture fx) => _fx = fx;

    public void Dispose()
    {
        s_cached = null;
        AssetBundle.UnloadAllAssetBundles(true);
        _w.Dispose();
    }

    private sealed class Holder : MonoBehaviour
    {
        public List<object> things = new();
        public Action? callback;
    }

    private sealed class Waiter : MonoBehaviour
    {
        /// <summary>
        /// The parameter lives in the iterator object, so the suspended routine is what holds the
        /// texture. The loop ends once the texture counts as destroyed.
        /// </summary>
        public IEnumerator HoldWhileWaiting(Texture2D local)
        {
            while (local) yield return null;
        }
    }

    private static Texture2D Tex(string name) => new(2, 2) { name = name };

    private void Unload()
    {
        var op = Resources.UnloadUnusedAssets();
        Assert.False(op.isDone); // it runs at the start of the next frame
        _w.Step();
        Assert.True(op.isDone);
    }

    [Fact]
    public void Assets_nothing_live_reaches_are_destroyed_and_dropped_and_every_kind_of_holder_keeps_its_own()
    {
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(100, 100));
        var image = UIBuilder.CreateImage("shown", canvas.transform, Vector2.zero, new Vector2(10, 10), Color.white);
        var shownTex = Tex("shown");
        image.sprite = Sprite.Create(shownTex, new Rect(0, 0, 2, 2), Vector2.zero);
        var gone = UIBuilder.CreateImage("gone", canvas.transform, Vector2.zero, new Vector2(10, 10), Color.white);
        var goneTex = Tex("onlyOnADestroyedImage");
        gone.sprite = Sprite.Create(goneTex, new Rect(0, 0, 2, 2), Vector2.zero);
        EngineObject.DestroyImmediate(gone.gameObject);

        var holder = new GameObject("holder").AddComponent<Holder>();
        holder.things.Add(gone); // a live holder of a destroyed image does not keep the image's texture
        var inList = Tex("inAListOfAComponent");
        // The path to the texture runs through a list, a boxed struct, its object-typed value and
        // an array, and the search has to follow each of them.
        holder.things.Add(new KeyValuePair<string, object>("k", new[] { inList }));
        var captured = Tex("capturedByADelegate");
        holder.callback = () => _ = captured.name;
        var local = Tex("localOfARunningRoutine");
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.StartCoroutine(waiter.HoldWhileWaiting(local));
        s_cached = Tex("inAStaticField");
        var flagged = Tex("flagged");
        flagged.hideFlags = HideFlags.DontUnloadUnusedAsset;
        var throughFlagged = Tex("throughAFlaggedSprite");
        // Nothing stores this sprite; its flag alone must keep it and, through it, the texture.
        Sprite.Create(throughFlagged, new Rect(0, 0, 2, 2), Vector2.zero).hideFlags = HideFlags.DontUnloadUnusedAsset;

        var loose = Tex("loose");
        var clip = AudioClip.Create("loose", 8, 1, 8000, false);
        var text = new TextAsset("loose");
        var bundle = AssetBundle.LoadFromFile(_fx.BundlePath("ui/common.assetbundle"))!;
        var fromBundle = bundle.LoadAsset<Texture2D>("Assets/AssetsPackage/UI/Common/Icon.png")!;
        var white = Texture2D.whiteTexture;
        var font = Font.Default;
        _w.Step();

        Unload();

        Assert.True(goneTex.IsDestroyed && loose.IsDestroyed && clip.IsDestroyed && text.IsDestroyed);
        // Destroying also empties the data: these objects are still referenced here, yet hold no
        // pixels, decoded samples or text.
        Assert.Empty(loose.pixels);
        Assert.False(clip.isDecoded);
        Assert.Equal("", text.text);
        var kept = new[] { shownTex, inList, captured, local, s_cached, flagged, throughFlagged, fromBundle, white };
        Assert.All(kept, t => Assert.False(t.IsDestroyed, t.name + " was released"));
        Assert.False(font.IsDestroyed || image.sprite!.IsDestroyed);
        // 2 x 2 pixels with 4 entries each make 16, so a kept texture still has its data.
        Assert.Equal(16, shownTex.pixels.Length);

        // A bundle closed without its objects holds them no longer.
        bundle.Unload(false);
        Unload();
        // The kept array and the local still refer to this texture, but with the bundle closed
        // neither counts as a holder.
        Assert.True(fromBundle.IsDestroyed);
        Assert.False(shownTex.IsDestroyed || inList.IsDestroyed);
    }
}

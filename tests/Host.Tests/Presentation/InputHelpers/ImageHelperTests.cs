/*
 * Exercises three components that turn encoded image bytes into textures: UILoadJPGImage feeds an
 * Image through a sprite, while UILoadJPGRawImage and LoadLocalImage feed a RawImage. The
 * constructor builds a temporary folder tree and a world whose application paths point into it,
 * and Dispose takes both down again. Each test encodes its own picture in memory, hands it over as
 * an asset or as a file path, wakes the helper through Helper, and then reads the target, the
 * helper's texture and the captured log. The refusal cases depend on a real picture lying in a
 * folder that the world was not told about.
 */
using Engine;

namespace Host.Tests.Presentation.InputHelpers;

/// <summary>The image helpers decode a picture from a raw data asset, or from a file in the application's folders only.</summary>
public sealed class ImageHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case its own
    /// tree and parallel runs cannot collide.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "images-" + Guid.NewGuid().ToString("N"));
    private readonly World _world;
    private readonly CaptureSink _log = new();

    public ImageHelperTests()
    {
        // Three of these folders are passed to the world as application paths below; "elsewhere"
        // is their sibling and is left out, which makes it the outside location for the refusal
        // cases.
        foreach (var d in new[] { "data", "install", "cache", "elsewhere" }) Directory.CreateDirectory(Path.Combine(_root, d));
        _world = new World(new WorldOptions
        {
            Clock = new ManualClock(), PreferencesPath = "",
            App = new AppInfo { PersistentDataPath = Path.Combine(_root, "data"), StreamingAssetsPath = Path.Combine(_root, "install"), TemporaryCachePath = Path.Combine(_root, "cache") },
        });
        // The sink is registered on the static Debug class, not on the world, so Dispose has to
        // remove it or it would go on collecting output from later tests.
        Debug.AddSink(_log);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        _world.Dispose();
        // Cleaning up is best effort: a file still in use raises IOException, which must not turn
        // a passing test into a failing one. Other exception types still surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    // A small picture with a red top-left pixel; JPEG is lossy, so only PNG pixels are compared exactly.
    private static byte[] Picture(string format, int w, int h)
    {
        // Pixels are four bytes each in red, green, blue, alpha order, so the loop advances by 4.
        // After the green fill, index 0 to 2 is overwritten while alpha at index 3 stays 255.
        var t = new Texture2D(w, h);
        var px = t.pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 20; px[i + 1] = 200; px[i + 2] = 60; px[i + 3] = 255; }
        px[0] = 255; px[1] = 0; px[2] = 0;
        return format == "png" ? t.EncodeToPNG() : t.EncodeToJPG(95);
    }

    // Inactive while the fields are set, as a template's objects are when they wake.
    private static T Helper<T>(Action<T> setUp) where T : MonoBehaviour, new()
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.SetActive(false);
        var helper = go.AddComponent<T>();
        setUp(helper);
        go.SetActive(true);
        return helper;
    }

    [Theory]
    [InlineData("png", 48, 30)]
    [InlineData("jpg", 40, 24)]
    public void A_picture_asset_becomes_a_whole_texture_sprite_with_a_centred_pivot(string format, int w, int h)
    {
        var image = new GameObject("Image", typeof(RectTransform)).AddComponent<Image>();
        // The helper gets both its source and its target here, before it is activated; setting
        // them after activation would be too late for work done on waking.
        var helper = Helper<UILoadJPGImage>(x => { x.jpgfile = new TextAsset(Picture(format, w, h), "photo"); x.jpgImage = image; });
        _world.RunFrame(1.0 / 30);

        var sprite = image.sprite!;
        Assert.Same(helper.jgpTexture, sprite.texture);
        Assert.Equal((w, h), (sprite.texture.width, sprite.texture.height));
        Assert.Equal(new Rect(0, 0, w, h), sprite.rect);
        // The pivot is expressed in pixels of the sprite's rectangle, not as a fraction: a 48 by
        // 30 picture gives (24, 15).
        Assert.Equal(new Vector2(w / 2f, h / 2f), sprite.pivot);
        Assert.Equal(100f, sprite.pixelsPerUnit);
        // Eight bytes are the first two pixels: the red marker, then one pixel of the green fill.
        // A picture decoded upside down or with swapped channels would not begin this way.
        if (format == "png") Assert.Equal(new byte[] { 255, 0, 0, 255, 20, 200, 60, 255 }, sprite.texture.pixels[..8]);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("raw", "")]
    [InlineData("raw", "data")]
    [InlineData("local", "install")]
    [InlineData("local", "cache")]
    public void The_raw_image_helpers_show_an_asset_or_a_file_in_the_application_folders(string kind, string folder)
    {
        var bytes = Picture("png", 12, 7);
        // The source is one or the other: with an empty folder name the path stays null and the
        // asset is filled; otherwise the file is written and the asset is null.
        string? path = null;
        if (folder != "")
        {
            path = Path.Combine(_root, folder, "sub", "photo.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var raw = new GameObject("Raw", typeof(RectTransform)).AddComponent<RawImage>();
        var asset = path == null ? new TextAsset(bytes, "photo") : null;
        // The two helper types are handled in separate branches, so a delegate hides which one was
        // made. It reads the field when called, which lets the same delegate check null before the
        // frame and the texture after it.
        Func<Texture2D?> made;
        if (kind == "raw")
        {
            var h = Helper<UILoadJPGRawImage>(x => { x.jpgfile = asset; x.localPath = path; x.jpgRawImage = raw; });
            made = () => h.jgpTexture;
        }
        else
        {
            var h = Helper<LoadLocalImage>(x => { x.jpgfile = asset; x.localPath = path; x.jpgImage = raw; });
            made = () => h.jgpTexture;
        }
        Assert.Null(made()); // decoded when started, on the first frame
        _world.RunFrame(1.0 / 30);

        var texture = (Texture2D)raw.texture!;
        // Same reference, not merely equal content: the texture on display is the one the helper
        // holds.
        Assert.Same(made(), texture);
        Assert.Equal((12, 7), (texture.width, texture.height));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("elsewhere/photo.png")]
    [InlineData("data/../elsewhere/photo.png")]
    [InlineData("data/link/photo.png")] // a link inside that leads out
    public void A_file_outside_the_application_folders_is_refused_with_a_logged_error(string rel)
    {
        // The file exists and holds a valid picture, so a missing or undecodable file cannot be
        // the reason for the refusal.
        File.WriteAllBytes(Path.Combine(_root, "elsewhere", "photo.png"), Picture("png", 4, 4));
        // The link sits in the data folder, so the text of the third path stays inside it and only
        // resolving the link reveals the real location. The second path instead leaves through
        // "..", which shows up once the path is normalized.
        Directory.CreateSymbolicLink(Path.Combine(_root, "data", "link"), Path.Combine(_root, "elsewhere"));
        var image = new GameObject("Image", typeof(RectTransform)).AddComponent<Image>();
        var helper = Helper<UILoadJPGImage>(x => { x.localPath = Path.Combine(_root, rel); x.jpgImage = image; });
        _world.RunFrame(1.0 / 30);

        Assert.Null(helper.jgpTexture);
        Assert.Null(image.sprite);
        // Single also fails when the error is logged twice, so the refusal has to be reported
        // exactly once.
        var error = Assert.Single(_log.Errors);
        Assert.Equal("[UILoadJPGImage] image refused: path is outside the application's folders", error);
    }

    [Fact]
    public void Bytes_that_are_no_picture_leave_the_texture_as_it_was_made()
    {
        var image = new GameObject("Image", typeof(RectTransform)).AddComponent<Image>();
        var helper = Helper<UILoadJPGImage>(x => { x.jpgfile = new TextAsset("not a picture"); x.jpgImage = image; });
        // No frame is run before these checks, so the texture, the sprite and the warning all come
        // from activating the object. The 1560 by 960 size is the one the texture had before
        // decoding, since these bytes supply no size.
        Assert.Equal((1560, 960), (helper.jgpTexture!.width, helper.jgpTexture.height));
        Assert.Equal(new Rect(0, 0, 1560, 960), image.sprite!.rect);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Condition == "[UILoadJPGImage] the image is not a PNG or JPEG picture");
    }
}

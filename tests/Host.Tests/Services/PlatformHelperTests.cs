/*
 * Checks the host's platform helpers on a simulated device: saving byte files, starting web
 * requests, calling the Android and iOS helpers, and capturing the screen. Each test starts its
 * own run before it touches the singletons, then reads the outcome from return values, the device
 * log, the disk or the calls recorded by the Java bridge. One test starts a second run on the same
 * device to compare desktop and Android behaviour.
 */
using Clients.Android;
using Engine;
using GameChannel;

namespace Host.Tests.Services;

public sealed class PlatformHelperTests : IDisposable
{
    private readonly Device _d = new();

    public void Dispose() => _d.Dispose();

    [Theory]
    [InlineData("shots/a.png", true)]
    [InlineData("b.bin", true)]
    [InlineData("../outside.bin", false)]
    [InlineData("shots/../../outside.bin", false)]
    [InlineData("/tmp/rooted.bin", false)]
    [InlineData("shots/", false)]
    [InlineData("c:evil.bin", false)]
    public void Byte_files_are_written_only_under_the_data_folder(string name, bool written)
    {
        _d.StartRun();
        var sdk = SDKManager.Instance;
        sdk.SaveByteFile(name, new byte[] { 1, 2, 3 });
        // Resolves the name as the file system would, so a refused name is looked for where it
        // would have landed: "../outside.bin" ends up beside the data folder, and a rooted name
        // makes Path.Combine drop the folder altogether.
        var target = Path.GetFullPath(Path.Combine(_d.Persistent, name));
        Assert.Equal(written, File.Exists(target));
        if (written) Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        else Assert.Contains(_d.Log.Errors, e => e.StartsWith("[SDKManager] SaveByteFile refused", StringComparison.Ordinal));
        // An empty name has no assertion of its own; the call only has to return without throwing.
        sdk.SaveByteFile("", new byte[] { 9 });
    }

    [Fact]
    public void Web_requests_start_only_for_https_or_loopback_addresses()
    {
        _d.StartRun();
        var sdk = SDKManager.Instance;
        Assert.Null(sdk.StartWWW("file:///etc/passwd"));
        Assert.Null(sdk.StartWWW("http://example.com/x"));
        // Only the creation of the request is checked, so nothing needs to answer on that port;
        // the using disposes it at the end of the test.
        using var r = sdk.StartWWW("http://127.0.0.1:9/none");
        Assert.NotNull(r);
    }

    [Fact]
    public void Android_helpers_answer_empty_off_the_phone_and_open_installed_applications_on_it()
    {
        _d.StartRun();
        Assert.Equal("", AndroidSDKHelper.instance.GetAndroidId());
        Assert.False(AppLauncher.OpenApplication("com.example.other", "other://open"));
        Assert.Equal(1L, IOSSDKHelper.GetATTrackingAuthorizationStatus());
        Assert.Equal("", IOSSDKHelper.UDID);
        IOSSDKHelper.SetAdvertiserTrackingEnabled(true);
        Assert.True(_d.Log.Contains("Trying to set setAdvertiserTrackingEnabled True on Facebook. "));

        // The second run reports Android, which sends the same launcher call through the Java
        // bridge instead of returning false.
        _d.StartRun(app => app.Platform = RuntimePlatform.Android);
        _ = SDKManager.Instance;
        Assert.True(AppLauncher.OpenApplication("com.example.other", "other://open"));
        Assert.Equal(1, JavaBridge.Control.Count("startActivity"));
        Assert.Equal(new object?[] { "android.content.Intent", 1 }, JavaBridge.Control.Last("setPackage")!.Value.Args);

        // With no launch intent for the package the launcher must stop early, so the startActivity
        // count stays at the 1 left by the earlier success.
        JavaBridge.SetResult("getLaunchIntentForPackage", null);
        Assert.False(AppLauncher.OpenApplication("com.example.missing", "missing://open"));
        Assert.Equal(1, JavaBridge.Control.Count("startActivity"));

        AndroidSDKHelper.instance.FuncCall("vibrate", new List<object?> { 20 });
        Assert.Equal(1, JavaBridge.Control.Count("vibrate"));
        // From here the bridge throws on "vibrate". The test passes only if FuncCall keeps that
        // exception to itself, and it also passes a null argument list.
        JavaBridge.Control.ThrowOn("vibrate");
        AndroidSDKHelper.instance.FuncCall("vibrate", null);
    }

    [Fact]
    public void A_capture_shows_what_the_main_camera_sees_at_the_asked_size_and_fails_without_one()
    {
        _d.StartRun();
        Screen.SetResolution(320, 180, false);
        var sdk = SDKManager.Instance;
        var canvas = UIBuilder.CreateCanvas("Shot", new Vector2(320, 180));
        var full = UIBuilder.CreateStretched("Red", canvas.transform);
        full.gameObject.AddComponent<Image>().color = new Color(1, 0, 0, 1);
        _d.Step();
        Assert.Null(sdk.CaptureTexture2D(0, 0, -1));
        Assert.Contains(_d.Log.Errors, e => e == "[SDKManager] CaptureTexture2D: no main camera");

        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        _d.Step();
        // Width and height 0 take the screen size, 320 by 180, and format -1 gives the format
        // numbered 13. The pixel read below is the centre, covered by the stretched red image.
        var whole = sdk.CaptureTexture2D(0, 0, -1)!;
        Assert.Equal((320, 180, 13), (whole.width, whole.height, (int)whole.format));
        Assert.Equal(new Color32(255, 0, 0, 255), whole.GetPixel32(160, 90));
        var small = sdk.CaptureTexture2D(32, 18, (int)TextureFormat.RGBA32)!;
        Assert.Equal((32, 18, TextureFormat.RGBA32), (small.width, small.height, small.format));
        // Decoding the bytes again proves they are a readable image of the asked size; LoadImage
        // replaces the 1 by 1 size of the new texture.
        var png = sdk.CaptureBytes(16, 9, -1)!;
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((16, 9), (back.width, back.height));
        GC.KeepAlive(cam);
    }
}

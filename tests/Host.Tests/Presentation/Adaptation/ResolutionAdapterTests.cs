/*
 * Covers how ResolutionAdapter fits a canvas to the screen, follows rotation, and decides by a
 * timed frame-rate probe whether the device is low-end. The adapter sits beside a CanvasScaler and
 * writes its reference resolution and match value, while the probe's verdict goes to PlayerPrefs.
 * Tests advance a World frame by frame, and some replace it to change the screen size or imitate a
 * restart. A last test checks that HideUIElement obeys its own stored flag.
 */
using Engine;
using Tavro;

namespace Host.Tests.Presentation.Adaptation;

public sealed class ResolutionAdapterTests : IDisposable
{
    /// <summary>
    /// The random name gives each test its own folder, so a stored verdict cannot leak from one
    /// test into another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "adapt-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new();
    private World _world;

    public ResolutionAdapterTests()
    {
        Directory.CreateDirectory(_root);
        _world = NewWorld();
    }

    /// <summary>
    /// Each world built here uses the same preferences file and clock, which lets a second world
    /// read what the first one stored.
    /// </summary>
    private World NewWorld(int w = 1280, int h = 720)
        => new(new WorldOptions { Clock = _clock, PreferencesPath = Path.Combine(_root, "prefs.json"), ScreenWidth = w, ScreenHeight = h });

    /// <summary>
    /// The world goes first because its preferences file lives in the folder being deleted. A
    /// failed delete is ignored so that cleanup cannot fail a test.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static (ResolutionAdapter adapter, CanvasScaler scaler) Canvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        // The reference resolution and match value take effect only in this scale mode.
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        var adapter = go.AddComponent<ResolutionAdapter>();
        return (adapter, scaler);
    }

    /// <summary>
    /// The reference ratio is 1280 / 720, about 1.78. 2400 / 1080 is 2.22, wider, so the match is 1
    /// (height); 1024 / 768 is 1.33, so it is 0 (width). Upright, the reference is 0.5625: 768 /
    /// 1024 = 0.75 is now the wider one and the first screen, at 0.45, the narrower, so the values
    /// swap. An equal ratio gives 0 both ways.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 0f)]
    [InlineData(1920, 1080, 0f, 0f)]
    [InlineData(2400, 1080, 1f, 0f)]
    [InlineData(2340, 1080, 1f, 0f)]
    [InlineData(1024, 768, 0f, 1f)]
    [InlineData(2048, 1536, 0f, 1f)]
    public void The_canvas_follows_the_height_only_on_screens_wider_than_the_reference(int w, int h, float landscape, float portrait)
    {
        _world.Dispose();
        _world = NewWorld(w, h);
        var (adapter, scaler) = Canvas();
        _world.RunFrame(1.0 / 30);
        Assert.Equal(new Vector2(1280, 720), scaler.referenceResolution);
        Assert.Equal(landscape, scaler.matchWidthOrHeight);

        adapter.SwitchToPortrait();
        // No frame runs after the switch, so the new reference is applied by this explicit call.
        adapter.ResetResolution();
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal(new Vector2(720, 1280), scaler.referenceResolution);
        Assert.Equal(portrait, scaler.matchWidthOrHeight);
        Assert.False(adapter.IsLandscape());

        adapter.SwitchToLandscape();
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.True(Screen.autorotateToLandscapeLeft && Screen.autorotateToLandscapeRight);
        Assert.False(Screen.autorotateToPortrait || Screen.autorotateToPortraitUpsideDown);
        Assert.True(adapter.IsLandscape());
        Assert.True(adapter.GetCurrentIsLandscapeLeft());
    }

    [Fact]
    public void Switching_turns_the_screen_and_its_canvas_and_landscape_returns_to_the_side_the_device_is_held_in()
    {
        var (adapter, scaler) = Canvas();
        var canvas = scaler.GetComponent<Canvas>()!;
        var rt = (RectTransform)canvas.transform;
        _world.RunFrame(1.0 / 30);

        // One frame turns the canvas (and the adapter picks the portrait reference), the next scales it.
        adapter.SwitchToPortrait();
        _world.Step(2, 1.0 / 30);
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
        Assert.Equal(new Vector2(720, 1280), scaler.referenceResolution);
        // The turned screen is 720 by 1280, the same as the portrait reference, so the scale must
        // settle at 1.
        Assert.Equal(1f, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(720, 1280), rt.sizeDelta);

        // Held the other way round meanwhile: landscape comes back on that side and is remembered.
        Input.FeedDeviceOrientation(DeviceOrientation.LandscapeRight);
        adapter.SwitchToLandscape();
        _world.Step(2, 1.0 / 30);
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.orientation);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        Assert.Equal(new Vector2(1280, 720), rt.sizeDelta);
        Assert.Equal(ScreenOrientation.LandscapeRight, adapter.lastOrientation);
        Assert.False(adapter.GetCurrentIsLandscapeLeft());
        Input.FeedDeviceOrientation(DeviceOrientation.FaceUp);
        Assert.False(adapter.GetCurrentIsLandscapeLeft()); // lying flat: the last landscape side counts
    }

    // Runs the probe at a steady rate until it ends; returns the stored verdict.
    private int Probe(ResolutionAdapter adapter, int fps)
    {
        adapter.CheckLowerResolution();
        // The loop allows at most ten simulated seconds, since each frame lasts 1 / fps; the
        // assert below then catches a probe that never ends. The default of -1 tells a missing
        // verdict from a stored 0.
        for (int i = 0; i < fps * 10 && adapter.startCheckLowerDevice; i++) _world.RunFrame(1.0 / fps);
        Assert.False(adapter.startCheckLowerDevice);
        return PlayerPrefs.GetInt(ResolutionAdapter.LowerDeviceKey, -1);
    }

    [Theory]
    [InlineData(25, 1)]
    [InlineData(29, 0)]
    [InlineData(31, 0)]
    public void The_probe_under_a_30_cap_marks_only_devices_below_nine_tenths_of_the_cap(int fps, int stored)
    {
        // Nine tenths of 30 is 27. A rate of 25 falls below and stores 1, while 29 misses the cap
        // but still passes and stores 0.
        Application.targetFrameRate = 30;
        var (adapter, _) = Canvas();
        _world.RunFrame(1.0 / fps);
        Assert.Equal(stored, Probe(adapter, fps));
        Assert.Equal(stored == 1, adapter.lowerDevice);

        // Stored once: a later check starts no probe, and a new start reads the verdict back.
        adapter.CheckLowerResolution();
        Assert.False(adapter.startCheckLowerDevice);
        // The new world and adapter share nothing with the old ones but the preferences file, so
        // the flag read below must come from there.
        _world.Dispose();
        _world = NewWorld();
        var (again, _) = Canvas();
        _world.RunFrame(1.0 / 30);
        Assert.Equal(stored == 1, again.lowerDevice);
    }

    [Fact]
    public void Without_a_cap_the_standard_rate_decides_and_can_be_set()
    {
        var (adapter, _) = Canvas();
        _world.RunFrame(1.0 / 30);
        adapter.SetStandrdFPS(20);
        Assert.Equal(0, Probe(adapter, 30));
        // A stored verdict blocks further probes, so the key has to go before the second run. The
        // same 30 frames per second passes against a standard of 20 and fails against 40.
        PlayerPrefs.DeleteKey(ResolutionAdapter.LowerDeviceKey);
        adapter.SetStandrdFPS(40);
        Assert.Equal(1, Probe(adapter, 30));
    }

    [Fact]
    public void Leaving_the_low_resolution_mode_restores_the_screen_only_on_a_low_end_device()
    {
        var (adapter, _) = Canvas();
        _world.RunFrame(1.0 / 30);
        adapter.EnterLowerResolution();
        Assert.False(adapter.lowerResolutionMode);
        // An odd size is set by hand so that a restore would show. The device is not marked
        // low-end, so entering had no effect and leaving must keep the width at 640.
        Screen.SetResolution(640, 360, false);
        adapter.ExitLowerResolution();
        Assert.Equal(640, Screen.width);

        // With the flag forced on, the same two calls take effect, and leaving brings back 1280 by
        // 720 in full screen.
        adapter.lowerDevice = true;
        adapter.EnterLowerResolution();
        Assert.True(adapter.lowerResolutionMode);
        adapter.ExitLowerResolution();
        Assert.False(adapter.lowerResolutionMode);
        Assert.Equal((1280, 720, true), (Screen.width, Screen.height, Screen.fullScreen));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Only_a_low_end_flag_of_one_hides_the_element(int flag, bool shown)
    {
        // The flag is stored before the component is added, and no frame runs before the check, so
        // it must be read as the component starts up.
        PlayerPrefs.SetInt("TAVRO_FLAG_LOW_END_DEVICE", flag);
        var go = new GameObject("Badge", typeof(RectTransform));
        var hide = go.AddComponent<HideUIElement>();
        var canvas = go.GetComponent<Canvas>();
        // A shown element may have no Canvas at all, so null counts as visible. A hidden one must
        // have a disabled Canvas, which EnableCanvas(true) can turn back on despite the flag.
        Assert.Equal(shown, canvas == null || canvas.enabled);
        if (!shown) { hide.EnableCanvas(true); Assert.True(canvas!.enabled); }
    }
}

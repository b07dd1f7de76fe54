using Engine;

namespace Engine.Tests.Core;

public sealed class ScreenOrientationTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { Clock = new ManualClock(), PreferencesPath = "", ScreenWidth = 1280, ScreenHeight = 720 });

    public void Dispose() => _world.Dispose();

    private static (int, int) Size() => (Screen.width, Screen.height);

    [Theory]
    [InlineData(ScreenOrientation.Portrait, 720, 1280)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 720, 1280)]
    [InlineData(ScreenOrientation.LandscapeRight, 1280, 720)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1280, 720)]
    public void A_fixed_side_turns_the_surface_and_only_a_change_between_landscape_and_portrait_swaps_its_sides(ScreenOrientation side, int w, int h)
    {
        Screen.orientation = side;
        Assert.Equal((w, h), Size());
        Assert.Equal(side, Screen.orientation);
        // Turning again to the same kind of side keeps the size; back to landscape left restores it.
        Screen.orientation = side;
        Assert.Equal((w, h), Size());
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal((1280, 720), Size());
    }

    [Fact]
    public void Automatic_rotation_follows_the_device_only_to_allowed_sides()
    {
        Screen.autorotateToPortrait = false;
        Screen.orientation = ScreenOrientation.AutoRotation;
        Input.FeedDeviceOrientation(DeviceOrientation.Portrait);
        Assert.Equal(DeviceOrientation.Portrait, Input.deviceOrientation);
        Assert.Equal((1280, 720), Size()); // portrait is not allowed

        Screen.autorotateToPortrait = true; // allowing it turns the surface to the side the device is held in
        Assert.Equal((720, 1280), Size());
        Input.FeedDeviceOrientation(DeviceOrientation.FaceUp); // no side: stays
        Assert.Equal((720, 1280), Size());
        Input.FeedDeviceOrientation(DeviceOrientation.LandscapeRight);
        Assert.Equal((1280, 720), Size());
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.orientation);

        // A fixed side ignores the device.
        Screen.orientation = ScreenOrientation.Portrait;
        Input.FeedDeviceOrientation(DeviceOrientation.LandscapeLeft);
        Assert.Equal((720, 1280), Size());
    }

    [Fact]
    public void A_root_canvas_and_its_scaler_follow_a_turn_on_the_next_frame()
    {
        var canvas = UIBuilder.CreateCanvas("Root", new Vector2(1280, 720), 0f);
        _world.RunFrame(1.0 / 30);
        var rt = (RectTransform)canvas.transform;
        Assert.Equal(new Vector2(1280, 720), rt.sizeDelta);
        Assert.Equal(1f, canvas.scaleFactor);

        Screen.orientation = ScreenOrientation.Portrait;
        _world.RunFrame(1.0 / 30);
        // Following the width: 720 / 1280 of the reference, the canvas as tall as the surface allows.
        Assert.Equal(0.5625f, canvas.scaleFactor, 4);
        Assert.Equal(1280f, rt.sizeDelta.x, 2);
        Assert.Equal(1280f / 0.5625f, rt.sizeDelta.y, 2);

        Screen.SetResolution(640, 360, false); // a resolution set is a resize of the same kind
        _world.RunFrame(1.0 / 30);
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(1280, 720), rt.sizeDelta);
    }
}

namespace Engine;

/// <summary>The drawing surface and the screen settings of one world (what <see cref="Screen"/> reports).</summary>
internal sealed class ScreenState(int width, int height)
{
    private ScreenOrientation _orientation = ScreenOrientation.LandscapeLeft;
    private DeviceOrientation _device = DeviceOrientation.LandscapeLeft;

    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public float Dpi { get; set; } = 96f;
    public bool AutorotateToPortrait { get; set { field = value; FollowDevice(); } } = true;
    public bool AutorotateToPortraitUpsideDown { get; set { field = value; FollowDevice(); } } = true;
    public bool AutorotateToLandscapeLeft { get; set { field = value; FollowDevice(); } } = true;
    public bool AutorotateToLandscapeRight { get; set { field = value; FollowDevice(); } } = true;
    public int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;
    public bool FullScreen { get; set; }

    /// <summary>
    /// The orientation as last set (<see cref="ScreenOrientation.AutoRotation"/> included). A fixed side turns the
    /// surface to it; automatic rotation turns it to the device's side when that side is allowed. Turning between
    /// landscape and portrait swaps width and height.
    /// </summary>
    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (!Enum.IsDefined(value)) return;
            _orientation = value;
            if (value == ScreenOrientation.AutoRotation) FollowDevice();
            else Turn(value);
        }
    }

    /// <summary>The side the surface is shown in (never automatic rotation).</summary>
    public ScreenOrientation Side { get; private set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>How the device is held (simulated on the desktop); with automatic rotation the surface follows.</summary>
    public DeviceOrientation Device
    {
        get => _device;
        set { _device = value; FollowDevice(); }
    }

    private void FollowDevice()
    {
        if (_orientation != ScreenOrientation.AutoRotation) return;
        ScreenOrientation? side = _device switch
        {
            DeviceOrientation.Portrait when AutorotateToPortrait => ScreenOrientation.Portrait,
            DeviceOrientation.PortraitUpsideDown when AutorotateToPortraitUpsideDown => ScreenOrientation.PortraitUpsideDown,
            DeviceOrientation.LandscapeLeft when AutorotateToLandscapeLeft => ScreenOrientation.LandscapeLeft,
            DeviceOrientation.LandscapeRight when AutorotateToLandscapeRight => ScreenOrientation.LandscapeRight,
            _ => null,
        };
        if (side is { } s) Turn(s);
    }

    private static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    private void Turn(ScreenOrientation to)
    {
        if (IsPortrait(to) != IsPortrait(Side)) (Width, Height) = (Height, Width);
        Side = to;
    }
}

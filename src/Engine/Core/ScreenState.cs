namespace Engine;

/// <summary>The drawing surface and the screen settings of one world (what <see cref="Screen"/> reports).</summary>
internal sealed class ScreenState(int width, int height)
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public float Dpi { get; set; } = 96f;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
    public int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;
    public bool FullScreen { get; set; }
}

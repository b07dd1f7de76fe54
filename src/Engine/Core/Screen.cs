namespace Engine;

public static class Screen
{
    private static World W => World.Current;
    public static int width => W.ScreenWidth;
    public static int height => W.ScreenHeight;
    public static float dpi => W.ScreenDpi;
    public static ScreenOrientation orientation { get => W.Orientation; set => W.Orientation = value; }
    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; } = true;
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static bool fullScreen { get; set; }
    public static Rect safeArea => new(0, 0, width, height);

    /// <summary>Sets the drawing surface size (the player on resize, tests directly).</summary>
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        W.ScreenWidth = Math.Max(1, w);
        W.ScreenHeight = Math.Max(1, h);
        fullScreen = fullscreen;
    }
}

/*
 * Forwards to the ScreenState of the current world, looked up on each access, so the values follow
 * a change of world and access throws while there is none. Setting the orientation or an
 * autorotate flag can turn the surface, which swaps width and height.
 */
namespace Engine;

public static class Screen
{
    private static ScreenState S => World.Current.Screen;
    public static int width => S.Width;
    public static int height => S.Height;
    public static float dpi => S.Dpi;
    public static ScreenOrientation orientation { get => S.Orientation; set => S.Orientation = value; }
    public static bool autorotateToPortrait { get => S.AutorotateToPortrait; set => S.AutorotateToPortrait = value; }
    public static bool autorotateToPortraitUpsideDown { get => S.AutorotateToPortraitUpsideDown; set => S.AutorotateToPortraitUpsideDown = value; }
    public static bool autorotateToLandscapeLeft { get => S.AutorotateToLandscapeLeft; set => S.AutorotateToLandscapeLeft = value; }
    public static bool autorotateToLandscapeRight { get => S.AutorotateToLandscapeRight; set => S.AutorotateToLandscapeRight = value; }
    public static int sleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static bool fullScreen { get => S.FullScreen; set => S.FullScreen = value; }
    public static Rect safeArea => new(0, 0, width, height);

    /// <summary>Sets the drawing surface size (the player on resize, tests directly).</summary>
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        var s = S;
        // Both sizes are floored at 1, so 0 by -5 is stored as 1 by 1. The orientation stays as it
        // is, whatever the new proportions.
        s.Width = Math.Max(1, w);
        s.Height = Math.Max(1, h);
        s.FullScreen = fullscreen;
    }
}

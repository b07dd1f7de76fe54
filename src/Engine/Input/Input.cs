namespace Engine;

/// <summary>
/// Mouse and keyboard as the frame sees them. The player (or a test) feeds raw state at any time; at the start of
/// each frame the state is latched, so a press and release fed between two frames still count as a click.
/// Screen coordinates are pixels with the origin at the bottom-left. The state is the current world's: without
/// a world nothing is held and feeding is dropped.
/// </summary>
public static class Input
{
    private static InputState? S => World.CurrentOrNull?.Input;

    public static Vector3 mousePosition => S is InputState s ? new(s.FrameMouse.x, s.FrameMouse.y, 0) : Vector3.zero;
    public static Vector2 mouseScrollDelta => S?.FrameScroll ?? Vector2.zero;
    public static string inputString => S?.FrameText ?? "";
    public static bool mousePresent => true;
    public static bool touchSupported => false;
    public static int touchCount => 0;
    public static bool multiTouchEnabled { get => S?.MultiTouchEnabled ?? true; set { if (S is InputState s) s.MultiTouchEnabled = value; } }
    public static bool simulateMouseWithTouches { get => S?.SimulateMouseWithTouches ?? true; set { if (S is InputState s) s.SimulateMouseWithTouches = value; } }
    public static bool anyKey => S is InputState s && (s.FrameHeld.Count > 0 || s.FrameBtn[0] || s.FrameBtn[1] || s.FrameBtn[2]);
    public static bool anyKeyDown => S is InputState s && (s.FrameDown.Count > 0 || s.FrameBtnDown[0] || s.FrameBtnDown[1] || s.FrameBtnDown[2]);
    public static string compositionString => "";
    public static Vector2 compositionCursorPos { get => S?.CompositionCursorPos ?? default; set { if (S is InputState s) s.CompositionCursorPos = value; } }
    /// <summary>How the device is held; the desktop's is simulated (landscape left until fed otherwise).</summary>
    public static DeviceOrientation deviceOrientation => World.CurrentOrNull?.Screen.Device ?? DeviceOrientation.Unknown;
    public static Touch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), "There are no touches on the desktop.");

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && S is InputState s && s.FrameBtn[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && S is InputState s && s.FrameBtnDown[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && S is InputState s && s.FrameBtnUp[button];
    public static bool GetKey(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? GetMouseButton(key - KeyCode.Mouse0) : S is InputState s && s.FrameHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? GetMouseButtonDown(key - KeyCode.Mouse0) : S is InputState s && s.FrameDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? GetMouseButtonUp(key - KeyCode.Mouse0) : S is InputState s && s.FrameUp.Contains(key);

    public static float GetAxis(string axisName) => axisName == "Mouse ScrollWheel" ? mouseScrollDelta.y : 0f;
    public static float GetAxisRaw(string axisName) => GetAxis(axisName);
    public static bool GetButtonDown(string buttonName) => buttonName switch
    {
        "Submit" => GetKeyDown(KeyCode.Return) || GetKeyDown(KeyCode.KeypadEnter),
        "Cancel" => GetKeyDown(KeyCode.Escape),
        _ => false,
    };

    // ---- feeding (player, tests) ----

    public static void FeedMousePosition(Vector2 screenPixels) => S?.FeedMousePosition(screenPixels);
    public static void FeedMouseButton(int button, bool down) => S?.FeedMouseButton(button, down);
    public static void FeedScroll(Vector2 delta) => S?.FeedScroll(delta);
    public static void FeedKey(KeyCode key, bool down) => S?.FeedKey(key, down);

    /// <summary>Turns the simulated device (main thread); a screen on automatic rotation follows it.</summary>
    public static void FeedDeviceOrientation(DeviceOrientation orientation)
    {
        if (World.CurrentOrNull is { } w) w.Screen.Device = orientation;
    }

    /// <summary>Typed characters (after keyboard layout), '\b' for backspace and '\n' for enter.</summary>
    public static void FeedText(string text) => S?.FeedText(text);

    /// <summary>Releases every key and button and drops the pointer position, scroll and typed text, fed and latched.</summary>
    public static void Reset() => S?.Clear();
}

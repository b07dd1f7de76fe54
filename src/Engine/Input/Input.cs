using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Mouse and keyboard as the frame sees them. The player (or a test) feeds raw state at any time; at the start of
/// each frame the state is latched, so a press and release fed between two frames still count as a click.
/// Screen coordinates are pixels with the origin at the bottom-left.
/// </summary>
public static class Input
{
    private static readonly ConditionalWeakTable<World, object> s_hooked = new();
    private static readonly HashSet<KeyCode> s_held = new(), s_downLatch = new(), s_upLatch = new();
    private static readonly HashSet<KeyCode> s_frameDown = new(), s_frameUp = new(), s_frameHeld = new();
    private static readonly bool[] s_button = new bool[3], s_btnDownLatch = new bool[3], s_btnUpLatch = new bool[3];
    private static readonly bool[] s_frameBtn = new bool[3], s_frameBtnDown = new bool[3], s_frameBtnUp = new bool[3];
    private static Vector2 s_mouse, s_frameMouse, s_scrollAcc, s_frameScroll;
    private static readonly System.Text.StringBuilder s_text = new();
    private static string s_frameText = "";
    private static readonly object s_lock = new();

    public static Vector3 mousePosition => new(s_frameMouse.x, s_frameMouse.y, 0);
    public static Vector2 mouseScrollDelta => s_frameScroll;
    public static string inputString => s_frameText;
    public static bool mousePresent => true;
    public static bool touchSupported => false;
    public static int touchCount => 0;
    public static bool multiTouchEnabled { get; set; } = true;
    public static bool simulateMouseWithTouches { get; set; } = true;
    public static bool anyKey => s_frameHeld.Count > 0 || s_frameBtn[0] || s_frameBtn[1] || s_frameBtn[2];
    public static bool anyKeyDown => s_frameDown.Count > 0 || s_frameBtnDown[0] || s_frameBtnDown[1] || s_frameBtnDown[2];
    public static string compositionString => "";
    public static Vector2 compositionCursorPos { get; set; }
    public static Touch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), "There are no touches on the desktop.");

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && s_frameBtn[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && s_frameBtnDown[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && s_frameBtnUp[button];
    public static bool GetKey(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? GetMouseButton(key - KeyCode.Mouse0) : s_frameHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? GetMouseButtonDown(key - KeyCode.Mouse0) : s_frameDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? GetMouseButtonUp(key - KeyCode.Mouse0) : s_frameUp.Contains(key);

    public static float GetAxis(string axisName) => axisName == "Mouse ScrollWheel" ? s_frameScroll.y : 0f;
    public static float GetAxisRaw(string axisName) => GetAxis(axisName);
    public static bool GetButtonDown(string buttonName) => buttonName switch
    {
        "Submit" => GetKeyDown(KeyCode.Return) || GetKeyDown(KeyCode.KeypadEnter),
        "Cancel" => GetKeyDown(KeyCode.Escape),
        _ => false,
    };

    // ---- feeding (player, tests) ----

    public static void FeedMousePosition(Vector2 screenPixels) { EnsureHook(); lock (s_lock) s_mouse = screenPixels; }

    public static void FeedMouseButton(int button, bool down)
    {
        if (button is < 0 or > 2) return;
        EnsureHook();
        lock (s_lock)
        {
            if (down && !s_button[button]) s_btnDownLatch[button] = true;
            if (!down && s_button[button]) s_btnUpLatch[button] = true;
            s_button[button] = down;
        }
    }

    public static void FeedScroll(Vector2 delta) { EnsureHook(); lock (s_lock) s_scrollAcc += delta; }

    public static void FeedKey(KeyCode key, bool down)
    {
        EnsureHook();
        lock (s_lock)
        {
            if (down && s_held.Add(key)) s_downLatch.Add(key);
            if (!down && s_held.Remove(key)) s_upLatch.Add(key);
        }
    }

    /// <summary>Typed characters (after keyboard layout), '\b' for backspace and '\n' for enter.</summary>
    public static void FeedText(string text) { EnsureHook(); lock (s_lock) s_text.Append(text); }

    /// <summary>Forgets everything (tests).</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_held.Clear(); s_downLatch.Clear(); s_upLatch.Clear(); s_frameDown.Clear(); s_frameUp.Clear(); s_frameHeld.Clear();
            Array.Clear(s_button); Array.Clear(s_btnDownLatch); Array.Clear(s_btnUpLatch);
            Array.Clear(s_frameBtn); Array.Clear(s_frameBtnDown); Array.Clear(s_frameBtnUp);
            s_mouse = s_frameMouse = s_scrollAcc = s_frameScroll = Vector2.zero;
            s_text.Clear(); s_frameText = "";
        }
    }

    internal static void EnsureHook()
    {
        var w = World.CurrentOrNull;
        if (w == null) return;
        lock (s_hooked)
        {
            if (s_hooked.TryGetValue(w, out _)) return;
            s_hooked.Add(w, new object());
        }
        w.AddHook(FramePhase.Input, Latch);
    }

    /// <summary>Takes the fed state as this frame's state.</summary>
    internal static void Latch()
    {
        lock (s_lock)
        {
            s_frameMouse = s_mouse;
            s_frameScroll = s_scrollAcc; s_scrollAcc = Vector2.zero;
            for (int i = 0; i < 3; i++)
            {
                s_frameBtnDown[i] = s_btnDownLatch[i];
                s_frameBtnUp[i] = s_btnUpLatch[i];
                s_frameBtn[i] = s_button[i] || s_btnDownLatch[i];
                s_btnDownLatch[i] = s_btnUpLatch[i] = false;
            }
            s_frameDown.Clear(); s_frameDown.UnionWith(s_downLatch); s_downLatch.Clear();
            s_frameUp.Clear(); s_frameUp.UnionWith(s_upLatch); s_upLatch.Clear();
            s_frameHeld.Clear(); s_frameHeld.UnionWith(s_held); s_frameHeld.UnionWith(s_frameDown);
            s_frameText = s_text.Length == 0 ? "" : s_text.ToString();
            s_text.Clear();
        }
    }
}

/*
 * Gathers raw input under one lock and hands it to the frame in a single step. The feed methods
 * update the live state and latch each press and release; Latch copies both into the Frame fields,
 * which Input reads, and then empties the latches. Held keys, held buttons and the pointer
 * position carry over from frame to frame, while presses, releases, scroll and text last for one
 * frame.
 */
namespace Engine;

/// <summary>
/// The mouse and keyboard state of one world: what the player fed since the last frame and what the frame
/// latched from it. Feeding may come from any thread; the latch runs in the world's input frame hook,
/// installed on the first feed.
/// </summary>
internal sealed class InputState(World world)
{
    private readonly HashSet<KeyCode> _held = new(), _downLatch = new(), _upLatch = new();
    private readonly bool[] _button = new bool[3], _btnDownLatch = new bool[3], _btnUpLatch = new bool[3];
    private readonly System.Text.StringBuilder _text = new();
    private readonly object _lock = new();
    private Vector2 _mouse, _scrollAcc;
    private bool _hooked;

    // The latched frame state, read by the frame on the main thread.
    internal readonly HashSet<KeyCode> FrameDown = new(), FrameUp = new(), FrameHeld = new();
    internal readonly bool[] FrameBtn = new bool[3], FrameBtnDown = new bool[3], FrameBtnUp = new bool[3];
    internal Vector2 FrameMouse, FrameScroll;
    internal string FrameText = "";

    public bool MultiTouchEnabled { get; set; } = true;
    public bool SimulateMouseWithTouches { get; set; } = true;
    public Vector2 CompositionCursorPos { get; set; }

    public void FeedMousePosition(Vector2 screenPixels) { EnsureHook(); lock (_lock) _mouse = screenPixels; }

    public void FeedMouseButton(int button, bool down)
    {
        if (button is < 0 or > 2) return;
        EnsureHook();
        lock (_lock)
        {
            // Only a change latches, so a repeated down while the button is held adds no second
            // press.
            if (down && !_button[button]) _btnDownLatch[button] = true;
            if (!down && _button[button]) _btnUpLatch[button] = true;
            _button[button] = down;
        }
    }

    public void FeedScroll(Vector2 delta) { EnsureHook(); lock (_lock) _scrollAcc += delta; }

    public void FeedKey(KeyCode key, bool down)
    {
        EnsureHook();
        lock (_lock)
        {
            // Add returns false for a key already held, so keyboard repeat adds no press.
            if (down && _held.Add(key)) _downLatch.Add(key);
            if (!down && _held.Remove(key)) _upLatch.Add(key);
        }
    }

    public void FeedText(string text) { EnsureHook(); lock (_lock) _text.Append(text); }

    /// <summary>
    /// Held keys and buttons vanish without a release being latched, so no key-up follows. The hook
    /// stays installed.
    /// </summary>
    public void Clear()
    {
        lock (_lock)
        {
            _held.Clear(); _downLatch.Clear(); _upLatch.Clear(); FrameDown.Clear(); FrameUp.Clear(); FrameHeld.Clear();
            Array.Clear(_button); Array.Clear(_btnDownLatch); Array.Clear(_btnUpLatch);
            Array.Clear(FrameBtn); Array.Clear(FrameBtnDown); Array.Clear(FrameBtnUp);
            _mouse = FrameMouse = _scrollAcc = FrameScroll = Vector2.zero;
            _text.Clear(); FrameText = "";
        }
    }

    private void EnsureHook()
    {
        // Testing and setting the flag under the lock lets just one of several first feeds add the
        // hook; AddHook itself runs after the lock is released.
        lock (_lock)
        {
            if (_hooked) return;
            _hooked = true;
        }
        world.AddHook(FramePhase.Input, Latch);
    }

    /// <summary>Takes the fed state as this frame's state.</summary>
    internal void Latch()
    {
        lock (_lock)
        {
            FrameMouse = _mouse;
            FrameScroll = _scrollAcc; _scrollAcc = Vector2.zero;
            for (int i = 0; i < 3; i++)
            {
                FrameBtnDown[i] = _btnDownLatch[i];
                FrameBtnUp[i] = _btnUpLatch[i];
                // A down and up fed between two frames leave _button false but both latches true,
                // so this frame sees held, down and up together, and the next sees none.
                FrameBtn[i] = _button[i] || _btnDownLatch[i];
                _btnDownLatch[i] = _btnUpLatch[i] = false;
            }
            FrameDown.Clear(); FrameDown.UnionWith(_downLatch); _downLatch.Clear();
            FrameUp.Clear(); FrameUp.UnionWith(_upLatch); _upLatch.Clear();
            // Needs FrameDown filled first: a key tapped between frames has already left _held.
            FrameHeld.Clear(); FrameHeld.UnionWith(_held); FrameHeld.UnionWith(FrameDown);
            FrameText = _text.Length == 0 ? "" : _text.ToString();
            _text.Clear();
        }
    }
}

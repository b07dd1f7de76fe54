/*
 * Starts the player from the command line and runs one engine world frame by frame, in a window or
 * headless. Main checks the options, folders and display, then hands over to Player.Run and turns
 * the outcome into an exit code. Run builds the world, applies the options before the launch scene
 * loads, runs the loop and tears things down in a fixed order. Within a frame, input is fed first,
 * then the world runs, then the picture is drawn. The size in Screen is shared state: window
 * resizes write it, and mouse positions, scripts and drawing read it.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Raylib_cs;
using Debug = Engine.Debug;

namespace Desktop;

public static class Program
{
    /// <summary>
    /// Help is answered before the folder and display checks, so it works where the game could not
    /// start. Problems go to standard error, while the help text goes to standard output.
    /// </summary>
    public static int Main(string[] args)
    {
        // The Default properties cover threads started later and the Current ones this thread.
        // Without them a desktop with a decimal comma would change how culture-dependent code
        // formats and parses numbers.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        var options = PlayerOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(PlayerOptions.Usage);
            return ExitCodes.BadCommandLine;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(PlayerOptions.Help);
            return ExitCodes.Done;
        }
        // Checked before anything starts: the first line names the problem.
        if (FolderCheck.Check(options) is { } folder)
        {
            Console.Error.WriteLine(folder);
            return ExitCodes.CannotStart;
        }
        // A headless run needs no display, so the probe is skipped for it. As with the folder
        // check, a non-null result is the text of the problem.
        if (!options.Headless && DisplayProbe.Check() is { } display)
        {
            Console.Error.WriteLine(display);
            return ExitCodes.CannotStart;
        }
        // Last stop for exceptions from the set-up, the loop and the teardown, such as a window
        // that does not open. They are printed with their stack trace and give the Failed code.
        try
        {
            return new Player(options).Run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("The player failed: " + e);
            return ExitCodes.Failed;
        }
    }
}

/// <summary>Window (or none), frame loop, input, clipboard, audio and screenshots around one engine world.</summary>
internal sealed class Player
{
    // Built by the first window poll: a headless start does not pay for it.
    private static (KeyboardKey rl, KeyCode key)[]? s_keys;
    private readonly PlayerOptions _o;
    /// <summary>
    /// Set early in Run; the other methods rely on it and must not be called before.
    /// </summary>
    private World _world = null!;
    /// <summary>
    /// Null in a headless run; OpenWindow creates it and the window's drawing path relies on it.
    /// </summary>
    private RaylibRenderer? _renderer;
    /// <summary>
    /// Stays null when headless, with --no-audio or without a usable sound device. CloseWindow uses
    /// that to tell whether there is a device to close.
    /// </summary>
    private RaylibAudio? _audio;
    private LaunchRecorder? _recorder;
    /// <summary>
    /// The last state passed to the world, so that changes alone are reported. A window that opens
    /// without focus differs from the initial true and is reported on the first poll.
    /// </summary>
    private bool _focused = true, _minimized;
    /// <summary>
    /// Means that a screenshot was attempted, not that it succeeded; it keeps Run from taking a
    /// second one after the loop.
    /// </summary>
    private bool _shotTaken;
    /// <summary>
    /// The screen size FollowScreenSize last dealt with, whether or not it had to resize the
    /// window.
    /// </summary>
    private (int width, int height) _askedSize;
    /// <summary>
    /// Null unless the screenshot failed; Run prints it and may change the exit code because of it.
    /// </summary>
    private string? _shotError;

    public Player(PlayerOptions options) { _o = options; }

    public int Run()
    {
        // A test run keeps its log for the result file; on the console only when asked.
        if (_o.ResultFile == null || _o.Verbose) Debug.AddSink(_o.Verbose ? new ConsoleSink() : new QuietConsoleSink());
        _world = new World(new WorldOptions
        {
            App = new AppInfo
            {
                PersistentDataPath = _o.DataDir,
                StreamingAssetsPath = _o.InstallDir,
                TemporaryCachePath = _o.CacheDir,
                DataPath = AppContext.BaseDirectory.TrimEnd('/', '\\'),
            },
            ScreenWidth = _o.Width,
            ScreenHeight = _o.Height,
            // A fixed step per frame makes a run of N frames the same on a busy machine (window tests).
            Clock = _o.FrameTime > 0 ? new ManualClock(DateTime.UtcNow) : null,
        });
        // Done before the launch scene loads, so code that runs from there on sees the overridden
        // identity.
        ApplyIdentity(_world.App);
        // Exists for a result file or for one of the three step counters. The uses with ! below
        // are guarded by ResultFile != null, which is one of these conditions.
        if (_o.ResultFile != null || _o.CrashAt > 0 || _o.HoldAt > 0 || _o.FailCopyAt > 0) _recorder = new LaunchRecorder(_o.CrashAt, _o.HoldAt, _o.FailCopyAt);
        if (_o.ResultFile != null) _world.UrlOpener = _recorder!.RecordOpened;
        // Store and support addresses open in the desktop's handler, https only.
        else new Engine.Platform.UrlOpener().Install(_world);
        if (_o.Language != null) LaunchRecorder.SetLanguage(_o.Language);
        if (_o.GameServerHost != null)
        {
            // Entered before the scene loads. The port is widened so that it is stored as a long,
            // like the seed.
            XLuaManager.ConfigValues["TestServerIP"] = _o.GameServerHost;
            XLuaManager.ConfigValues["TestServerPort"] = (long)_o.GameServerPort;
        }
        if (_o.ScriptSeed is long seed) XLuaManager.ConfigValues["Seed"] = seed;
        if (_o.SocketTimeout > 0) LaunchRecorder.SetSocketTimeout(_o.SocketTimeout);
        Screen.SetResolution(_o.Width, _o.Height, false);
        // The window starts in the side the device is held in: portrait swaps the given size.
        Input.FeedDeviceOrientation(_o.Orientation);
        // The cast goes by number, so it is right as long as both enums give the same values to
        // the three sides that --orientation accepts.
        Screen.orientation = (ScreenOrientation)(int)_o.Orientation;

        if (!_o.Headless) OpenWindow();
        try
        {
            LaunchScene.Load(_o.Placeholder ? LaunchScene.BuildPlaceholderScene : null);
            var (frames, started) = Loop();
            // Without --frames (or when the run ended before it) the screenshot is the last frame.
            if (_o.Screenshot != null && !_shotTaken) TakeScreenshot();
            if (_o.ResultFile != null) _recorder!.Result(started, frames).Write(_o.ResultFile);
        }
        finally
        {
            // Quit runs while the window, sound and clipboard hooks still exist; these are then
            // detached, and the world is disposed after that. The finally block does this for a
            // failed run too.
            _world.Quit();
            if (!_o.Headless) CloseWindow();
            _world.Dispose();
            _recorder?.Dispose();
        }
        if (_world.ExitCode != 0 && !string.IsNullOrEmpty(_world.QuitMessage)) Console.Error.WriteLine(_world.QuitMessage);
        if (_shotError != null)
        {
            Console.Error.WriteLine("screenshot " + _o.Screenshot + " could not be written: " + _shotError);
            // A failed screenshot turns a 0 into Failed, but a non-zero code from the world is
            // kept.
            if (_world.ExitCode == 0) return ExitCodes.Failed;
        }
        return _world.ExitCode;
    }

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads the flags when the window is created, so this has to stand before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Screen.width, Screen.height, _world.App.ProductName);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?). Use --headless.");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key
        // The desktop may grant another size than the one asked for. The screen takes over the
        // real one, and _askedSize is set to match so that the first frame does not ask for a
        // resize.
        Screen.SetResolution(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        _askedSize = (Screen.width, Screen.height);
        _renderer = new RaylibRenderer();
        // Static hooks that reach into raylib; CloseWindow clears them before the window goes.
        GUIUtility.ClipboardGetter = () => Raylib.GetClipboardText_() ?? "";
        GUIUtility.ClipboardSetter = text => Raylib.SetClipboardText(text);
        if (!_o.NoAudio)
        {
            // Keeps the ALSA backend's screen of errors off the console on a machine without a sound card.
            ConsoleSilencer.Run(Raylib.InitAudioDevice);
            if (Raylib.IsAudioDeviceReady()) { _audio = new RaylibAudio(); AudioManager.Backend = _audio; }
            else Debug.LogWarning("[Player] no audio device; sound is off");
        }
    }

    /// <summary>
    /// Undoes OpenWindow from the users down to the resources: the hooks first, then the audio
    /// objects before their device, and the renderer before the window whose graphics context
    /// raylib needs.
    /// </summary>
    private void CloseWindow()
    {
        AudioManager.Backend = null;
        GUIUtility.ClipboardGetter = null;
        GUIUtility.ClipboardSetter = null;
        _audio?.Dispose();
        if (_audio != null) Raylib.CloseAudioDevice();
        _renderer?.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Falls back to 60 when the world's target is 0 or negative. It is read anew each frame, so a
    /// rate changed by the game takes effect in both the window and the headless loop.
    /// </summary>
    private int FrameRate => _world.TargetFrameRate > 0 ? _world.TargetFrameRate : 60;

    /// <summary>Runs frames until the window closes, the world quits or the frame budget ends; a test run also
    /// ends its idle frames after GameMain.Start. Returns the frames run and whether the game started.</summary>
    private (int frames, bool started) Loop()
    {
        var clock = Stopwatch.StartNew();
        // Time in seconds on the stopwatch at which the next headless frame is due; a window is
        // paced by raylib instead.
        double next = 0;
        int frame = 0;
        int appliedFps = -1;
        bool scripted = _o.Clicks.Count > 0;
        // Frame on which the start was first seen, -1 until then. It is tracked for runs with a
        // result file.
        int startedAt = -1;
        while (true)
        {
            // Counts from 1, matching the frame numbers of --script-click and --frames.
            frame++;
            if (!_o.Headless)
            {
                if (Raylib.WindowShouldClose()) break;
                // Passed to raylib when it changes; the initial -1 makes the first frame set it.
                if (appliedFps != FrameRate) { appliedFps = FrameRate; Raylib.SetTargetFPS(appliedFps); }
                PollWindow(feedMouse: !scripted);
            }
            // The script and the phone messages come after the window poll and before RunFrame, so
            // the world sees them in this same frame.
            FeedScript(frame);
            foreach (var m in _o.NativeMessages) m.Pump();
            // A null step leaves the time to the world's clock; a fixed step goes with the
            // ManualClock chosen in Run.
            _world.RunFrame(_o.FrameTime > 0 ? _o.FrameTime : null);
            if (!_o.Headless) { FollowScreenSize(); DrawWindow(frame); }
            else
            {
                if (_o.Screenshot != null && frame == _o.Frames) TakeScreenshot();
                // Pace the headless loop like the window would.
                next += 1.0 / FrameRate;
                // At 60 frames a second a frame that took 5 ms sleeps for about 11.7 ms. One sleep
                // is capped at 0.25 s. A small delay is caught up by frames that do not sleep, but
                // beyond half a second the schedule restarts from now, which avoids a burst of
                // rushed frames.
                double wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 0.25)));
                else if (wait < -0.5) next = clock.Elapsed.TotalSeconds;
            }
            if (_world.QuitRequested) break;
            if (_o.ResultFile != null)
            {
                if (startedAt < 0 && LaunchRecorder.GameStarted) startedAt = frame;
                // With a start on frame 40 and 10 idle frames, the loop ends after frame 50.
                if (startedAt >= 0 && frame - startedAt >= _o.IdleFrames) break;
            }
            if (_o.Frames > 0 && frame >= _o.Frames) break;
        }
        return (frame, startedAt >= 0);
    }

    /// <summary>
    /// Plays the scripted clicks and drags that are active on this frame. The button goes down on
    /// the start frame and up on the frame after the last step: a click on frame 5 is released on
    /// 6, a 3-step drag from frame 5 on 9.
    /// </summary>
    private void FeedScript(int frame)
    {
        foreach (var c in _o.Clicks)
        {
            // Options count y from the top and the engine from the bottom, so y = 20 on a screen
            // 720 high becomes 700. The current height is used on each frame.
            var p = new Engine.Vector2(c.X, Screen.height - c.Y);
            int steps = c.IsDrag ? c.Steps : 0;
            int k = frame - c.Frame;
            if (k < 0 || k > steps + 1) continue;
            // From x = 10 to 310 in 3 steps the pointer stands at 110, 210 and 310. Min holds it
            // at the end point on the release frame. The division is reached for drags alone,
            // where steps is at least 1.
            if (c.IsDrag) p += (new Engine.Vector2(c.ToX, Screen.height - c.ToY) - p) * (Math.Min(k, steps) / (float)steps);
            Input.FeedMousePosition(p);
            if (k == 0) Input.FeedMouseButton(0, true);
            else if (k == steps + 1) Input.FeedMouseButton(0, false);
        }
    }

    /// <summary>
    /// Copies the window's state into the engine. The resize comes first because the mouse's y is
    /// flipped with the screen height.
    /// </summary>
    private void PollWindow(bool feedMouse)
    {
        if (Raylib.IsWindowResized()) Screen.SetResolution(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused) { _focused = focused; _world.SetFocus(focused); }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized) { _minimized = minimized; _world.SetPause(minimized); }
        if (feedMouse)
        {
            var m = Raylib.GetMousePosition();
            Input.FeedMousePosition(new Engine.Vector2(m.X, Screen.height - m.Y));
            Input.FeedMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
            Input.FeedMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            Input.FeedMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel.X != 0 || wheel.Y != 0) Input.FeedScroll(new Engine.Vector2(wheel.X, wheel.Y));
        }
        // Sends the held state of each mapped key on every poll, not just changes. The map is
        // built on first use and kept for the process.
        foreach (var (rl, key) in s_keys ??= BuildKeyMap()) Input.FeedKey(key, Raylib.IsKeyDown(rl));
        // Empties raylib's queue, which returns 0 at its end, so several characters typed within
        // one frame are kept. A code point above U+FFFF becomes a surrogate pair.
        int ch;
        while ((ch = Raylib.GetCharPressed()) > 0) Input.FeedText(char.ConvertFromUtf32(ch));
        // Backspace and Enter do not arrive as characters, so they are fed as text here in
        // addition to their key state. A held Backspace repeats; Enter counts once per press.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) Input.FeedText("\b");
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) Input.FeedText("\n");
    }

    // A turn of the screen or a resolution the game set resizes the window (a size the user gave is already the
    // screen's). Asked once per new size: a desktop that keeps the window smaller reports its size back as a resize.
    private void FollowScreenSize()
    {
        var want = (Screen.width, Screen.height);
        if (want == _askedSize) return;
        _askedSize = want;
        // After a resize by the user the screen already equals the window, so nothing is
        // requested. If the game asks for 720x1280 and the desktop grants 720x1000, the next poll
        // stores 1000 as the height and this test ends the exchange.
        if (want != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(want.width, want.height);
    }

    private void DrawWindow(int frame)
    {
        Raylib.BeginDrawing();
        DrawList();
        // Has to happen before EndDrawing, which swaps the buffers; after that the back buffer no
        // longer reliably holds this frame.
        if (_o.Screenshot != null && frame == _o.Frames) TakeWindowScreenshot();
        Raylib.EndDrawing();
    }

    private void DrawList()
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer!.Draw(UISystem.For(_world).DrawList, Raylib.GetScreenHeight());
    }

    /// <summary>The current frame's picture: from the window's back buffer, or headless through the software renderer.</summary>
    private void TakeScreenshot()
    {
        if (_o.Headless)
        {
            // The opaque black background matches the colour the window is cleared to.
            var px = SoftwareRenderer.Render(UISystem.For(_world).DrawList, Screen.width, Screen.height, new Color32(0, 0, 0, 255));
            Save(px, Screen.width, Screen.height);
            return;
        }
        // After the loop: draw the last frame's list once more and read it back before the window goes.
        Raylib.BeginDrawing();
        DrawList();
        TakeWindowScreenshot();
        Raylib.EndDrawing();
    }

    private unsafe void TakeWindowScreenshot()
    {
        // raylib collects draw calls in a batch; without this flush the picture would lack what is
        // still queued.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            // Recorded as a failed attempt instead of thrown, so the run goes on and Run reports
            // it at the end. The finally block still frees the image.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Data == null) { _shotTaken = true; _shotError = "the window gave no pixels"; return; }
            // Four bytes per pixel, 3,686,400 for 1280x720. The pixels are copied into a managed
            // array because the image's native memory is freed on the way out.
            var px = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            Save(px, img.Width, img.Height);
        }
        finally { Raylib.UnloadImage(img); }
    }

    private void Save(byte[] rgba, int width, int height)
    {
        // Set before the write, so a failed write is not tried again after the loop. Write's
        // result is kept as the error text, with null for success.
        _shotTaken = true;
        _shotError = ScreenshotWriter.Write(_o.Screenshot!, rgba, width, height);
    }

    /// <summary>
    /// Copies just the options that were given; null leaves the value in AppInfo untouched.
    /// </summary>
    private void ApplyIdentity(AppInfo app)
    {
        if (_o.Platform is { } p) app.Platform = p;
        if (_o.Identifier != null) app.Identifier = _o.Identifier;
        if (_o.DeviceName != null) app.DeviceName = _o.DeviceName;
        if (_o.DeviceModel != null) app.DeviceModel = _o.DeviceModel;
        if (_o.DeviceId != null) app.DeviceUniqueIdentifier = _o.DeviceId;
        if (_o.AppVersion != null) app.Version = _o.AppVersion;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // These loops need consecutive values in both enums: A + 25 is Z, Zero + 9 is Nine and F1
        // + 11 is F12.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}

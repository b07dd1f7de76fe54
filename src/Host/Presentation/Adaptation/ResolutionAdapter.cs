/*
 * Chooses the canvas scaler's reference and match from the screen size recorded in Start and the
 * portraitMode flag. ResetResolution does this and runs from Start, on dimension changes and
 * through ResetMatchRatio, so a switch of orientation reaches the scaler only at its next run.
 * Separately, CheckLowerResolution arms a frame-rate measurement that Update carries out over
 * eight samples; its verdict is stored in the player preferences, and Start reads it back on later
 * runs.
 */
using Engine;

namespace Tavro;

/// <summary>
/// Keeps the canvas scaler on a 1280×720 reference following the screen's width or height by aspect, switches
/// between landscape and portrait, and measures the frame rate once per installation ("lowerdevice").
/// Driven by the scripts.
/// </summary>
public class ResolutionAdapter : UIBehaviour
{
    public const string LowerDeviceKey = "lowerdevice";
    private const int SampleCount = 8;

    public static bool debug;

    public float standard_width = 1280f;
    public float standard_height = 720f;
    public float origin_device_width;
    public float origin_device_height;
    public float f_UpdateInterval = 0.5f;
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;
    public float[] fpsArray = new float[SampleCount];
    public int fpsIndex;
    public int standardFPS = 40;
    public bool startCheckLowerDevice;
    public bool lowerDevice;
    public bool lowerResolutionMode;
    public bool portraitMode;
    public ScreenOrientation lastOrientation = ScreenOrientation.LandscapeLeft;

    private CanvasScaler? _scaler;
    private int _samplesTaken;

    protected override void Start()
    {
        _scaler = GetComponent<CanvasScaler>();
        int stored = PlayerPrefs.GetInt(LowerDeviceKey, -1);
        // The fallback -1 means not yet measured, so only a stored 0 or 1 replaces lowerDevice.
        if (stored >= 0) lowerDevice = stored == 1;
        origin_device_width = Screen.width;
        origin_device_height = Screen.height;
        ResetResolution();
    }

    /// <summary>The match value (1 follows the height) for a reference and a screen size.</summary>
    public static float MatchFor(float refWidth, float refHeight, float w, float h)
        => h > 0 && refHeight > 0 && refWidth / refHeight < w / h ? 1f : 0f;

    public void ResetResolution()
    {
        // A dimension change can arrive before Start has found the scaler; Start then does the
        // work itself.
        if (_scaler == null) return;
        Vector2 reference;
        float w, h;
        if (!portraitMode)
        {
            reference = new Vector2(standard_width, standard_height);
            w = origin_device_width; h = origin_device_height;
        }
        else
        {
            reference = new Vector2(standard_height, standard_width);
            // The recorded size is taken as landscape, so portrait swaps both it and the reference
            // rather than reading the screen again.
            w = origin_device_height; h = origin_device_width;
        }
        if (debug && (w != 0 || h != 0))
            Debug.Log((portraitMode ? "[ResolutionAdapter][ResetResolution] Portrait  get screen width " : "[ResolutionAdapter][ResetResolution] Landscape get screen width ")
                + w.ToString(System.Globalization.CultureInfo.InvariantCulture) + " height: " + h.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _scaler.referenceResolution = reference;
        // With 1280×720 (1.78), a 2400×1080 screen (2.22) is wider and gives 1, following the
        // height; 1024×768 (1.33) gives 0, following the width.
        _scaler.matchWidthOrHeight = MatchFor(reference.x, reference.y, w, h);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // Only the two landscape poses are remembered; portrait, flat or unknown leaves the last
        // one for SwitchToLandscape to fall back on.
        var held = Input.deviceOrientation;
        if (held == DeviceOrientation.LandscapeLeft) lastOrientation = ScreenOrientation.LandscapeLeft;
        else if (held == DeviceOrientation.LandscapeRight) lastOrientation = ScreenOrientation.LandscapeRight;
        ResetResolution();
    }

    public void ResetMatchRatio()
    {
        _scaler = GetComponent<CanvasScaler>();
        ResetResolution();
    }

    public void SetStandrdFPS(int fps) => standardFPS = fps;

    public bool IsLandscape() => !portraitMode;

    public void EnterScreen() { }

    public bool GetCurrentIsLandscapeLeft()
    {
        var held = Input.deviceOrientation;
        // The device's current pose decides when it is landscape; otherwise the last remembered
        // side does.
        return held == DeviceOrientation.LandscapeLeft
            || (held != DeviceOrientation.LandscapeRight && lastOrientation == ScreenOrientation.LandscapeLeft);
    }

    public void SwitchToLandscape()
    {
        if (debug) Debug.Log("[ResolutionAdapter][SwitchToLandscape]  enter ==========================");
        Screen.orientation = Input.deviceOrientation switch
        {
            DeviceOrientation.LandscapeLeft => ScreenOrientation.LandscapeLeft,
            DeviceOrientation.LandscapeRight => ScreenOrientation.LandscapeRight,
            _ => lastOrientation,
        };
        // Both landscape sides may autorotate from here on, while portrait stays shut out.
        Screen.autorotateToLandscapeLeft = true;
        Screen.autorotateToLandscapeRight = true;
        Screen.autorotateToPortrait = false;
        Screen.autorotateToPortraitUpsideDown = false;
        portraitMode = false;
    }

    public void SwitchToPortrait()
    {
        if (debug) Debug.Log("[ResolutionAdapter][SwitchToPortrait]  enter ===========================");
        Screen.orientation = ScreenOrientation.Portrait;
        portraitMode = true;
    }

    public void EnterLowerResolution()
    {
        // Sets only the flag, and only on a device judged low-end; the resolution itself is not
        // changed here.
        if (lowerDevice) lowerResolutionMode = true;
    }

    public void ExitLowerResolution()
    {
        if (!lowerDevice) return;
        lowerResolutionMode = false;
        ExitScreen();
    }

    private void ExitScreen()
    {
        // Restores the size recorded in Start, with the sides swapped in portrait.
        int w = (int)(portraitMode ? origin_device_height : origin_device_width);
        int h = (int)(portraitMode ? origin_device_width : origin_device_height);
        Screen.SetResolution(w, h, true);
        if (debug) Debug.Log("[ResolutionAdapter][ExitScreen] SetResolution " + Screen.width.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "x" + Screen.height.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void CheckLowerResolution()
    {
        // A stored verdict, 0 or 1, keeps the measurement from starting again.
        if (PlayerPrefs.GetInt(LowerDeviceKey, -1) < 0) startCheckLowerDevice = true;
        f_LastInterval = Time.realtimeSinceStartup;
        fpsIndex = 0;
        _samplesTaken = 0;
    }

    /// <summary>
    /// The rate below which the device counts as low-end: <see cref="standardFPS"/>, but never above 90% of a set
    /// frame-rate cap, so a capped player is not marked low-end for good.
    /// </summary>
    public float EffectiveStandardFps()
    {
        int target = Application.targetFrameRate;
        // With standardFPS 40, a cap of 30 gives 27 and a cap of 60 gives 40; zero or a negative
        // target counts as no cap.
        return target > 0 ? MathF.Min(standardFPS, 0.9f * target) : standardFPS;
    }

    protected override void Update()
    {
        if (!startCheckLowerDevice) return;
        float now = Time.realtimeSinceStartup;
        i_Frames++;
        if (now <= f_LastInterval + f_UpdateInterval) return;
        // Divides by the time that really passed, not the nominal interval: 26 frames in 0.52 s
        // give 50.
        f_Fps = i_Frames / (now - f_LastInterval);
        i_Frames = 0;
        f_LastInterval = now;
        fpsArray[fpsIndex] = f_Fps;
        fpsIndex = (fpsIndex + 1) % SampleCount;
        // No verdict until all eight slots hold fresh values, which takes at least four seconds at
        // the default interval; the average would otherwise include zeros or old samples.
        if (++_samplesTaken < SampleCount) return;
        float average = fpsArray.Average();
        if (debug) Debug.Log("[ResolutionAdapter][IsStandFPS] averageFPS=" + average.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A good average does not clear the flag, so a lowerDevice already true is stored as 1.
        if (average < EffectiveStandardFps()) lowerDevice = true;
        startCheckLowerDevice = false;
        f_LastInterval = now;
        fpsIndex = 0;
        PlayerPrefs.SetInt(LowerDeviceKey, lowerDevice ? 1 : 0);
    }
}

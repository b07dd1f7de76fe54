using Engine;

/// <summary>
/// The build scene "Launch" loaded first: "UIRoot/Layers/..." with the launch layer "LaunchTop", the
/// launcher's <c>GameLaunch</c> and one <c>LoggerHelper</c>. The player and its test runs start the launcher
/// through it; the toolkit's placeholder screen remains as <see cref="BuildPlaceholderScene"/> (the player's
/// --placeholder).
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Builds the launch scene's objects.</summary>
    public static Action<Scene> Builder { get; private set; } = BuildLauncher;

    /// <summary>Registers the build scene with the given builder (the launcher's when none) and loads it.</summary>
    public static void Load(Action<Scene>? builder = null)
    {
        Builder = builder ?? BuildLauncher;
        SceneManager.RegisterBuildScene(Name, scene => Builder(scene));
        SceneManager.LoadScene(Name);
    }

    /// <summary>"UIRoot" (canvas, scaler, raycaster) with "Layers" and its "LaunchTop" layer, and an event system.</summary>
    public static Transform BuildRoot()
    {
        var canvas = UIBuilder.CreateCanvas("UIRoot", ReferenceResolution, 0.5f);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var layers = UIBuilder.CreateStretched("Layers", canvas.transform);
        foreach (var layer in Layers) UIBuilder.CreateStretched(layer, layers);
        EngineObject.DontDestroyOnLoad(UIBuilder.CreateEventSystem().gameObject);
        return layers;
    }

    /// <summary>The interface layers, back to front; the launch screen and its dialogs sit on "LaunchTop".</summary>
    public static readonly string[] Layers = { "SceneLayer", "BackgroundLayer", "NormalLayer", "InfoLayer", "TipLayer", "TopLayer", "LaunchTop" };

    /// <summary>The launcher's scene: the interface root, <c>GameLaunch</c> and the <c>LoggerHelper</c>.</summary>
    public static void BuildLauncher(Scene scene)
    {
        var layers = BuildRoot();
        var launcher = new GameObject("GameLaunch").AddComponent<GameLaunch>();
        launcher.SplashGo = LaunchSplash.Show(layers.Find("LaunchTop")!);
        // The developer panel's template, read by the launcher only when the debug ability is on.
        launcher.SplashDebugTemplate = DebugSplash.LoadTemplate;
        if (!LoggerHelper.hasInstance) new GameObject("LoggerHelper").AddComponent<LoggerHelper>();
    }

    public static void BuildPlaceholderScene(Scene scene)
    {
        var layers = BuildRoot();
        BuildPlaceholder(layers.Find("LaunchTop")!);
    }

    // Placeholder screen, laid out on the 1280x720 reference canvas (centre origin).
    public static readonly Color32 BackgroundColor = new(24, 28, 40, 255);
    public static readonly Color32 ImageColor = new(200, 40, 40, 255);
    public static readonly Color32 ButtonColor = new(40, 160, 60, 255);
    public static readonly Vector2 ImagePosition = new(-300, 60), ImageSize = new(200, 120);
    public static readonly Vector2 TextPosition = new(0, 220), TextSize = new(800, 90);
    public static readonly Vector2 ButtonPosition = new(300, -100), ButtonSize = new(240, 80);

    public static void BuildPlaceholder(Transform parent)
    {
        var root = UIBuilder.CreateStretched("Placeholder", parent);
        var bg = root.gameObject.AddComponent<Image>();
        bg.color = BackgroundColor;
        UIBuilder.CreateImage("PlaceholderImage", root, ImagePosition, ImageSize, ImageColor);
        UIBuilder.CreateText("PlaceholderText", root, TextPosition, TextSize, "SlotHost", 64, Color.white);
        var button = UIBuilder.CreateButton("PlaceholderButton", root, ButtonPosition, ButtonSize, ButtonColor, "Start", 32, Color.black);
        button.onClick.AddListener(() =>
        {
            Console.Out.WriteLine("clicked PlaceholderButton");
            Console.Out.Flush();
            Debug.Log("[Player] placeholder button clicked");
        });
    }
}

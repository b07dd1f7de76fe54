using Engine;

namespace Desktop;

/// <summary>
/// The build scene "Launch" the player loads first. Until the launcher exists the default builder shows a
/// placeholder screen; the launcher replaces <see cref="Builder"/> with its own (keeping "UIRoot/Layers/LaunchTop").
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Builds the launch scene's objects.</summary>
    public static Action<Scene> Builder { get; set; } = BuildDefault;

    /// <summary>Runs after <see cref="Builder"/>: the host adds its resident helpers here (the LoggerHelper, say).</summary>
    public static Action<Scene>? AfterBuild { get; set; }

    public static void Register()
    {
        SceneManager.RegisterBuildScene(Name, scene =>
        {
            Builder(scene);
            AfterBuild?.Invoke(scene);
        });
    }

    /// <summary>"UIRoot" (canvas, scaler, raycaster) with "Layers" and its "LaunchTop" layer, and an event system.</summary>
    public static Transform BuildRoot()
    {
        var canvas = UIBuilder.CreateCanvas("UIRoot", ReferenceResolution, 0.5f);
        var layers = UIBuilder.CreateStretched("Layers", canvas.transform);
        UIBuilder.CreateStretched("LaunchTop", layers);
        UIBuilder.CreateEventSystem();
        return layers;
    }

    public static void BuildDefault(Scene scene)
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

namespace Engine;

/// <summary>A camera, as canvases and pointer events refer to one; the desktop has one flat screen in pixels.</summary>
public sealed partial class Camera : Behaviour
{
    public static Camera? main { get => World.Current.UI.MainCamera; set => World.Current.UI.MainCamera = value; }
    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = 5f;
    public float depth { get; set; }
    public Color backgroundColor { get; set; } = Color.black;
    public Vector3 WorldToScreenPoint(Vector3 p) => p;
    public Vector3 ScreenToWorldPoint(Vector3 p) => p;
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);
    protected internal override void OnEnable() { if (main is null || main.IsDestroyed) main = this; }
    protected internal override void OnDisable() { if (ReferenceEquals(main, this)) main = null; }
}

/*
 * Awake bakes the waveform into a one-row texture, builds the material and leaves the component
 * off. Enabling it runs StartPulse, which creates fresh droplets at RipplePoint and sets one of
 * them going. Update ages the droplets, passes their state to the material and turns the component
 * off when the interval is over; OnRenderImage draws the frame through that material.
 */
using Engine;

/// <summary>
/// One-shot ripple post-effect on a camera: disabled at creation, each enable starts one wave at
/// <see cref="RipplePoint"/> and the component switches itself off again after one drop interval.
/// </summary>
public class RippleEffect : MonoBehaviour, IImagePostProcess
{
    public const string ShaderName = RippleImageEffect.ShaderName;
    public const int GradientWidth = 2048;

    /// <summary>
    /// Starts and ends at 0.5, with swings above and below that shrink over time.
    /// </summary>
    public AnimationCurve waveform = new(
        new Keyframe(0f, 0.5f, 0f, 0f), new Keyframe(0.05f, 1f, 0f, 0f), new Keyframe(0.15f, 0.1f, 0f, 0f),
        new Keyframe(0.25f, 0.8f, 0f, 0f), new Keyframe(0.35f, 0.3f, 0f, 0f), new Keyframe(0.45f, 0.6f, 0f, 0f),
        new Keyframe(0.55f, 0.4f, 0f, 0f), new Keyframe(0.65f, 0.55f, 0f, 0f), new Keyframe(0.75f, 0.46f, 0f, 0f),
        new Keyframe(0.85f, 0.52f, 0f, 0f), new Keyframe(0.99f, 0.5f, 0f, 0f));
    public float refractionStrength = 0.5f;
    public Color reflectionColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float reflectionStrength = 0.7f;
    public float waveSpeed = 1.25f;
    public float dropInterval = 0.5f;
    public Vector2 RipplePoint = new(0.5f, 0.45f);
    public Shader? shader;

    /// <summary>
    /// UpdateShaderParameters reads entries 0 to 2, so a replacement array needs at least three
    /// droplets.
    /// </summary>
    public Droplet[] droplets = Array.Empty<Droplet>();
    public Texture2D? gradTexture;
    public Material? material;
    public float timer;
    /// <summary>
    /// Runs on across pulses and is never set back, so successive waves take the slots 0, 1, 2, 0
    /// and so on.
    /// </summary>
    public int dropCount;

    public sealed class Droplet
    {
        public Vector2 position;
        public float time;

        // A wave long gone, so nothing shows until Reset.
        public Droplet(Vector2 position) { this.position = position; time = 1000f; }

        public void Reset() => time = 0f;
        public void Update() => time += Time.deltaTime;
        /// <summary>
        /// Scales x by the aspect ratio to measure both axes in units of the height: at aspect 2,
        /// the point (0.5, 0.45) becomes (1, 0.45).
        /// </summary>
        public Vector4 MakeShaderParameter(float aspect) => new(position.x * aspect, position.y, time, 0f);
    }

    protected override void Awake()
    {
        droplets = NewDroplets();
        gradTexture = new Texture2D(GradientWidth, 1, TextureFormat.Alpha8, false)
        {
            wrapMode = TextureWrapMode.Clamp,
            filterMode = FilterMode.Bilinear,
        };
        // Texel i holds the curve at i / 2048, so the last one samples 2047 / 2048, just short of
        // 1. The value goes into all four channels, of which an Alpha8 texture keeps the alpha.
        for (int i = 0; i < GradientWidth; i++)
        {
            float v = waveform.Evaluate(1f / GradientWidth * i);
            gradTexture.SetPixel(i, 0, new Color(v, v, v, v));
        }
        gradTexture.Apply();
        shader ??= Shader.Find(ShaderName);
        if (shader == null) Debug.LogWarning("RippleEffect: shader \"" + ShaderName + "\" not loaded; frames pass through unchanged");
        material = new Material(shader!) { hideFlags = HideFlags.DontSave };
        material.SetTexture("_GradTex", gradTexture);
        UpdateShaderParameters();
        enabled = false;
    }

    protected override void OnEnable() => StartPulse();

    /// <summary>The enable handler; the scripts also call it directly to restart the pulse at a new centre.</summary>
    public void StartPulse()
    {
        // Starting from 0 gives a restarted pulse its full interval.
        timer = 0f;
        // The droplets take their position from RipplePoint here, so set the point before enabling
        // or calling this; a later change waits for the next pulse.
        droplets = NewDroplets();
        Emit();
    }

    private Droplet[] NewDroplets() => new[] { new Droplet(RipplePoint), new Droplet(RipplePoint), new Droplet(RipplePoint) };

    public void Emit()
    {
        if (droplets.Length == 0) droplets = NewDroplets();
        // The remainder picks the slots in turn, whatever the array's length.
        droplets[dropCount++ % droplets.Length].Reset();
    }

    protected override void Update()
    {
        // With an interval of 0 or less the timer never runs, and the component stays on until
        // something else disables it.
        if (dropInterval > 0f)
        {
            timer += Time.deltaTime;
            // Catches up after a long frame: at interval 0.5, a timer of 1.2 emits twice and keeps
            // 0.2.
            while (timer > dropInterval)
            {
                Emit();
                timer -= dropInterval;
                enabled = false;
            }
        }
        foreach (var d in droplets) d.Update();
        UpdateShaderParameters();
    }

    /// <summary>The camera's post-process step (run by the renderer each frame while enabled): the frame drawn through the ripple material.</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, material);

    public void UpdateShaderParameters()
    {
        // The material does not exist before Awake has built it.
        if (material == null) return;
        var cam = GetComponent<Camera>();
        // Falls back to the whole screen when there is no camera on this object.
        var rect = cam != null ? cam.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
        // A height of 0 gives aspect 1 instead of a division by zero.
        float aspect = rect.height > 0f ? rect.width / rect.height : 1f;
        material.SetVector("_Drop1", droplets[0].MakeShaderParameter(aspect));
        material.SetVector("_Drop2", droplets[1].MakeShaderParameter(aspect));
        material.SetVector("_Drop3", droplets[2].MakeShaderParameter(aspect));
        material.SetColor("_Reflection", reflectionColor);
        // Passes the reciprocal of the speed, 0.8 for the default 1.25; waveSpeed must not be 0,
        // or the shader receives infinity.
        material.SetVector("_Params1", new Vector4(aspect, 1f, 1f / waveSpeed, 0f));
        material.SetVector("_Params2", new Vector4(1f, 1f / aspect, refractionStrength, reflectionStrength));
    }
}

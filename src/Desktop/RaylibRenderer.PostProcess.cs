using System.Text;
using Engine;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Desktop;

// Camera post-processing in the window: the frame is drawn into a render target, the camera's post-process
// hook blits it through GLSL shaders (the engine's shaders, compiled on first use), and the result is shown.
internal sealed unsafe partial class RaylibRenderer : IRenderTextureBackend
{
    private sealed class Target
    {
        public RenderTexture2D Gpu;
        public WeakReference<RenderTexture> Source = null!;
    }

    private sealed class Compiled
    {
        public RlShader Shader;
        public bool Valid;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<int, Target> _targets = new();
    private readonly Dictionary<int, Compiled> _shaders = new();
    private RenderTexture? _postFrame, _postProcessed;
    private bool _drawingFrame;

    /// <summary>With a post-processing camera: draws the list into a target, runs the camera's hook and shows its output.</summary>
    private bool DrawPostProcessed(DrawList list, int screenHeight)
    {
        if (_drawingFrame) return false;
        var cam = list.camera;
        if (cam == null || !cam.hasPostProcess) return false;
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, screenHeight);
        if (_postFrame == null || _postFrame.width != w || _postFrame.height != h)
        {
            _postFrame = new RenderTexture(w, h, this) { name = "frame" };
            _postProcessed = new RenderTexture(w, h, this) { name = "frame processed" };
        }
        Raylib.BeginTextureMode(TargetOf(_postFrame));
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _drawingFrame = true;
        try { Draw(list, h); }
        finally { _drawingFrame = false; Raylib.EndTextureMode(); }
        cam.RenderPostProcess(_postFrame, _postProcessed!);
        var shown = TargetOf(_postProcessed!).Texture;
        Raylib.DrawTexturePro(shown, new Rectangle(0, 0, shown.Width, -shown.Height), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        return true;
    }

    public void Blit(RenderTexture source, RenderTexture destination, Engine.Material? material)
    {
        var dst = TargetOf(destination);
        // A CPU picture as the source goes up as an ordinary texture; the window's own targets are read directly.
        var src = source.backend == this ? TargetOf(source).Texture : Upload(source.image);
        var compiled = material?.shader is { } sh ? CompiledOf(sh) : null;
        Raylib.BeginTextureMode(dst);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (compiled != null)
        {
            Raylib.BeginShaderMode(compiled.Shader);
            SetParameters(compiled, material!.properties);
        }
        Raylib.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, destination.width, destination.height),
            System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (compiled != null) Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        destination.MarkChanged();
    }

    private void SetParameters(Compiled c, MaterialProperties p)
    {
        foreach (var (name, v) in p.vectors)
        {
            int loc = Location(c, name);
            if (loc >= 0) Raylib.SetShaderValue(c.Shader, loc, new System.Numerics.Vector4(v.x, v.y, v.z, v.w), ShaderUniformDataType.Vec4);
        }
        foreach (var (name, v) in p.colors)
        {
            int loc = Location(c, name);
            if (loc >= 0) Raylib.SetShaderValue(c.Shader, loc, new System.Numerics.Vector4(v.r, v.g, v.b, v.a), ShaderUniformDataType.Vec4);
        }
        foreach (var (name, t) in p.textures)
        {
            int loc = Location(c, name);
            if (loc < 0 || t == null) continue;
            var gpu = t is RenderTexture rt && rt.backend == this ? TargetOf(rt).Texture : Upload(t is RenderTexture cpu ? cpu.image : t);
            Raylib.SetShaderValueTexture(c.Shader, loc, gpu);
        }
    }

    private static int Location(Compiled c, string name)
    {
        if (!c.Locations.TryGetValue(name, out int loc)) c.Locations[name] = loc = Raylib.GetShaderLocation(c.Shader, name);
        return loc;
    }

    /// <summary>The compiled shader, or none when its GLSL does not compile (logged once; the blit then copies).</summary>
    private Compiled? CompiledOf(Engine.Shader shader)
    {
        int id = shader.GetInstanceID();
        if (!_shaders.TryGetValue(id, out var c))
        {
            c = new Compiled();
            var bytes = Encoding.UTF8.GetBytes(shader.source + "\0");
            fixed (byte* fs = bytes) c.Shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
            // raylib hands back its default shader when compiling or linking fails.
            c.Valid = Raylib.IsShaderValid(c.Shader) && c.Shader.Id != Rlgl.GetShaderIdDefault();
            if (!c.Valid) Engine.Debug.LogWarning("[Renderer] shader \"" + shader.name + "\" did not compile; frames pass through it unchanged");
            _shaders[id] = c;
        }
        return c.Valid ? c : null;
    }

    private RenderTexture2D TargetOf(RenderTexture rt)
    {
        int id = rt.GetInstanceID();
        if (_targets.TryGetValue(id, out var t)) return t.Gpu;
        var gpu = Raylib.LoadRenderTexture(rt.width, rt.height);
        Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
        _targets[id] = new Target { Gpu = gpu, Source = new WeakReference<RenderTexture>(rt) };
        PruneTargets();
        return gpu;
    }

    /// <summary>Frees the targets of render textures the engine dropped (a resized window makes new ones).</summary>
    private void PruneTargets() =>
        PruneDead(_targets, t => t.Source.TryGetTarget(out var rt) && !rt.IsDestroyed, t => Raylib.UnloadRenderTexture(t.Gpu));

    private void DisposePostProcess()
    {
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t.Gpu);
        _targets.Clear();
        foreach (var c in _shaders.Values) if (c.Valid) Raylib.UnloadShader(c.Shader);
        _shaders.Clear();
    }
}

/*
 * Draws the engine's draw list through Raylib and plays its sounds. Draw first offers the list to
 * the post-process path, which calls Draw again to fill its target; otherwise each command sets
 * its clipping, gets its GPU texture from Upload and queues its triangles. Upload caches by
 * texture instance id, and PruneDead drops entries whose engine texture is gone. The audio class
 * stands apart: Play decodes a clip once and hands out a handle, and Update has to run regularly
 * to restart loops and forget finished sounds.
 */
using Engine;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Desktop;

/// <summary>Draws the engine's draw list with Raylib: one texture upload per engine texture version, scissor clipping.</summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    private sealed class Gpu
    {
        public RlTexture Texture;
        public int Version;
        public int Width, Height;
        /// <summary>
        /// Weak, so the cache does not keep an engine texture alive and Prune can tell when it has
        /// been collected.
        /// </summary>
        public WeakReference<Engine.Texture> Source = null!;
    }

    private readonly Dictionary<int, Gpu> _textures = new();
    private readonly RaylibClipShader _clip = new();
    private int _frame;

    public void Draw(DrawList list, int screenHeight)
    {
        // The post-process path calls back into Draw with _drawingFrame set, so the inner call
        // gets false here and goes on to draw the list.
        if (DrawPostProcessed(list, screenHeight)) return;
        Rlgl.DisableBackfaceCulling();
        var verts = list.Vertices;
        var idx = list.Indices;
        bool scissor = false;
        foreach (var cmd in list.Commands)
        {
            if (cmd.indexCount == 0) continue;
            if (cmd.clipped)
            {
                // The list's y runs up and the window's runs down, so the top edge comes from
                // yMax. Edges round outward to whole pixels: with screenHeight 600, yMin 10.2 and
                // yMax 50.5 give top 549 and h 41.
                int x = (int)MathF.Floor(cmd.clip.xMin), w = (int)MathF.Ceiling(cmd.clip.xMax) - x;
                int top = screenHeight - (int)MathF.Ceiling(cmd.clip.yMax), h = (int)MathF.Ceiling(cmd.clip.yMax) - (int)MathF.Floor(cmd.clip.yMin);
                if (w <= 0 || h <= 0) continue;
                Raylib.BeginScissorMode(x, top, w, h);
                scissor = true;
            }
            else if (scissor) { Raylib.EndScissorMode(); scissor = false; }

            if (cmd.clipQuadCount > 0) _clip.Begin(list.ClipQuadsOf(cmd));
            else _clip.End();
            var tex = Upload(cmd.texture);
            // rlgl keeps a texture only for draws in its quad mode, so each triangle goes as a quad whose last
            // corner repeats the third.
            for (int i = cmd.indexStart; i + 2 < cmd.indexStart + cmd.indexCount; i += 3)
            {
                // Room for all four corners is checked before the quad starts, so a full batch is
                // not flushed halfway through it.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                for (int k = 0; k < 4; k++)
                {
                    var v = verts[idx[i + Math.Min(k, 2)]];
                    Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                    // Upload sends the rows unflipped and OpenGL puts the first one at 0, so the
                    // flip makes v = 1 sample the first pixel row.
                    Rlgl.TexCoord2f(v.u, 1f - v.v);
                    Rlgl.Vertex2f(v.x, screenHeight - v.y);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
        _clip.End();
        if (scissor) Raylib.EndScissorMode();
        // A post-processed frame enters Draw twice but only the inner call gets this far, so it
        // counts once.
        if (++_frame % 300 == 0) Prune();
    }

    private RlTexture Upload(Engine.Texture texture)
    {
        int id = texture.GetInstanceID();
        if (_textures.TryGetValue(id, out var g) && g.Version == texture.version && g.Width == texture.width && g.Height == texture.height)
            return g.Texture;
        // Only a Texture2D has its pixels read here; another kind of texture is drawn with the
        // white one.
        if (texture is not Engine.Texture2D t2) return Upload(Engine.Texture2D.whiteTexture);
        fixed (byte* p = t2.pixels)
        {
            // New pixels of the same size overwrite the GPU texture, which keeps its id, filter
            // and wrap. A new size needs a new texture, so the old one is unloaded below.
            if (g != null && g.Width == t2.width && g.Height == t2.height)
            {
                Raylib.UpdateTexture(g.Texture, p);
                g.Version = t2.version;
                return g.Texture;
            }
            if (g != null) Raylib.UnloadTexture(g.Texture);
            // The image only borrows the pinned pixels: it must not outlive the fixed block or go
            // to UnloadImage, which would try to free managed memory.
            var img = new Raylib_cs.Image { Data = p, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, t2.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, t2.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            g = new Gpu { Texture = tex, Version = t2.version, Width = t2.width, Height = t2.height, Source = new WeakReference<Engine.Texture>(t2) };
            _textures[id] = g;
            return tex;
        }
    }

    /// <summary>Frees GPU copies of textures the engine no longer has.</summary>
    private void Prune() => PruneDead(_textures, g => g.Source.TryGetTarget(out var t) && !t.IsDestroyed, g => Raylib.UnloadTexture(g.Texture));

    /// <summary>
    /// Ids are gathered first, so the dictionary does not change while it is enumerated. Render
    /// targets are pruned through this too.
    /// </summary>
    private static void PruneDead<T>(Dictionary<int, T> gpu, Func<T, bool> alive, Action<T> unload)
    {
        List<int>? dead = null;
        foreach (var (id, g) in gpu)
            if (!alive(g)) (dead ??= new()).Add(id);
        if (dead == null) return;
        foreach (var id in dead) { unload(gpu[id]); gpu.Remove(id); }
    }

    public void Dispose()
    {
        // Unloading needs the OpenGL context, so this has to run before the window closes.
        _clip.Dispose();
        DisposePostProcess();
        foreach (var g in _textures.Values) Raylib.UnloadTexture(g.Texture);
        _textures.Clear();
    }
}

/// <summary>Sounds through Raylib's audio device.</summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, (Sound sound, bool loop)> _sounds = new();
    private readonly Dictionary<int, Sound> _decoded = new();
    private int _next = 1;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!_decoded.TryGetValue(clip.GetInstanceID(), out var sound))
        {
            // Failure gives -1, which differs from the handles, as those count up from 1. Nothing
            // is cached, so the next Play tries again.
            if (clip.data.Length == 0 || (clip.extension != "wav" && clip.extension != "ogg")) return -1;
            var wave = Raylib.LoadWaveFromMemory("." + clip.extension, clip.data);
            if (wave.SampleCount == 0) { Raylib.UnloadWave(wave); return -1; }
            sound = Raylib.LoadSoundFromWave(wave);
            // The sound has its own copy of the samples, so the wave can go at once.
            Raylib.UnloadWave(wave);
            _decoded[clip.GetInstanceID()] = sound;
        }
        // One decoded sound per clip: a new play of the same clip restarts it.
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        int handle = _next++;
        _sounds[handle] = (sound, loop);
        return handle;
    }

    public void Stop(int handle)
    {
        if (_sounds.Remove(handle, out var s)) Raylib.StopSound(s.sound);
    }

    /// <summary>
    /// A looping handle counts as playing until it is stopped, even in the gap between the sound's
    /// end and its restart in Update.
    /// </summary>
    public bool IsPlaying(int handle) => _sounds.TryGetValue(handle, out var s) && (s.loop || Raylib.IsSoundPlaying(s.sound));

    public void SetVolume(int handle, float volume)
    {
        if (_sounds.TryGetValue(handle, out var s)) Raylib.SetSoundVolume(s.sound, volume);
    }

    public void Update()
    {
        List<int>? done = null;
        foreach (var (h, s) in _sounds)
        {
            if (Raylib.IsSoundPlaying(s.sound)) continue;
            if (s.loop) Raylib.PlaySound(s.sound);
            else (done ??= new()).Add(h);
        }
        if (done != null) foreach (var h in done) _sounds.Remove(h);
    }

    public void Dispose()
    {
        // Several handles can share one sound, so unloading goes through _decoded, which holds
        // each sound once.
        foreach (var s in _decoded.Values) Raylib.UnloadSound(s);
        _decoded.Clear();
        _sounds.Clear();
    }
}

using Engine;
using Raylib_cs;
using Shader = Raylib_cs.Shader;

namespace Desktop;

/// <summary>
/// Clips draws to turned mask rectangles in the window: a fragment shader maps each pixel centre into every mask's
/// own space (the mask's inverse transform) and drops it outside any of them, the same test the software renderer
/// makes per pixel. Upright masks never come here; the scissor covers them.
/// </summary>
internal sealed unsafe class RaylibClipShader : IDisposable
{
    /// <summary>Turned masks one draw can be inside; deeper nesting keeps the innermost ones.</summary>
    public const int MaxQuads = 4;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int clipCount;
        uniform vec3 clipX[4];
        uniform vec3 clipY[4];
        uniform vec4 clipRect[4];
        out vec4 finalColor;
        void main()
        {
            vec3 p = vec3(gl_FragCoord.xy, 1.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= clipCount) break;
                float lx = dot(clipX[i], p), ly = dot(clipY[i], p);
                if (lx < clipRect[i].x || lx >= clipRect[i].z || ly < clipRect[i].y || ly >= clipRect[i].w) discard;
            }
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private readonly Shader _shader;
    private readonly int _count, _x, _y, _rect;
    private readonly float[] _xs = new float[3 * MaxQuads], _ys = new float[3 * MaxQuads], _rects = new float[4 * MaxQuads];
    private bool _active;

    public RaylibClipShader()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Valid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) { Debug.LogWarning("[Player] the clip shader did not compile; turned masks clip to their bounds"); return; }
        _count = Raylib.GetShaderLocation(_shader, "clipCount");
        _x = Raylib.GetShaderLocation(_shader, "clipX");
        _y = Raylib.GetShaderLocation(_shader, "clipY");
        _rect = Raylib.GetShaderLocation(_shader, "clipRect");
    }

    public bool Valid { get; }

    /// <summary>Draws after this are clipped to <paramref name="quads"/> until <see cref="End"/>.</summary>
    public void Begin(ReadOnlySpan<ClipQuad> quads)
    {
        if (!Valid) return;
        // Uniforms apply to the whole pending batch, so what was queued under the last quads goes first.
        Rlgl.DrawRenderBatchActive();
        int skip = Math.Max(0, quads.Length - MaxQuads), n = quads.Length - skip;
        for (int i = 0; i < n; i++)
        {
            var q = quads[skip + i];
            _xs[3 * i] = q.ax; _xs[3 * i + 1] = q.bx; _xs[3 * i + 2] = q.cx;
            _ys[3 * i] = q.ay; _ys[3 * i + 1] = q.by; _ys[3 * i + 2] = q.cy;
            _rects[4 * i] = q.rect.xMin; _rects[4 * i + 1] = q.rect.yMin; _rects[4 * i + 2] = q.rect.xMax; _rects[4 * i + 3] = q.rect.yMax;
        }
        if (!_active) { Raylib.BeginShaderMode(_shader); _active = true; }
        Raylib.SetShaderValue(_shader, _count, &n, ShaderUniformDataType.Int);
        fixed (float* x = _xs, y = _ys, r = _rects)
        {
            Raylib.SetShaderValueV(_shader, _x, x, ShaderUniformDataType.Vec3, MaxQuads);
            Raylib.SetShaderValueV(_shader, _y, y, ShaderUniformDataType.Vec3, MaxQuads);
            Raylib.SetShaderValueV(_shader, _rect, r, ShaderUniformDataType.Vec4, MaxQuads);
        }
    }

    public void End()
    {
        if (!_active) return;
        Raylib.EndShaderMode();
        _active = false;
    }

    public void Dispose()
    {
        End();
        if (Valid) Raylib.UnloadShader(_shader);
    }
}

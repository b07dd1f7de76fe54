namespace Engine;

/// <summary>
/// Everything the canvases want drawn this frame, in order, independent of any window. Arrays grow and are
/// reused, so a steady frame does not allocate.
/// </summary>
public sealed partial class DrawList
{
    internal DrawVertex[] _vertices = new DrawVertex[1024];
    internal int _vertexCount;
    internal int[] _indices = new int[1536];
    internal int _indexCount;
    internal DrawCommand[] _commands = new DrawCommand[64];
    internal int _commandCount;
    internal ClipQuad[] _clipQuads = new ClipQuad[8];
    internal int _clipQuadCount;

    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;
    public int CommandCount => _commandCount;
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _commandCount);
    public ReadOnlySpan<ClipQuad> ClipQuads => _clipQuads.AsSpan(0, _clipQuadCount);

    /// <summary>Clip quads of one command.</summary>
    public ReadOnlySpan<ClipQuad> ClipQuadsOf(in DrawCommand cmd) => _clipQuads.AsSpan(cmd.clipQuadStart, cmd.clipQuadCount);

    public void Clear()
    {
        // Last frame's textures are not held past the frame (the unused-asset pass would see them as in use).
        Array.Clear(_commands, 0, _commandCount);
        camera = null;
        _vertexCount = 0; _indexCount = 0; _commandCount = 0; _clipQuadCount = 0;
    }

    internal void EnsureVertices(int more)
    {
        if (_vertexCount + more > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + more));
    }

    internal void EnsureIndices(int more)
    {
        if (_indexCount + more > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + more));
    }

    /// <summary>Starts or continues a command for the next indices.</summary>
    internal void Use(Texture texture, bool clipped, Rect clip, bool isText) => Use(texture, clipped, clip, isText, 0, 0);

    internal void Use(Texture texture, bool clipped, Rect clip, bool isText, int quadStart, int quadCount)
    {
        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (ReferenceEquals(last.texture, texture) && last.clipped == clipped && (!clipped || last.clip == clip) && last.isText == isText
                && last.clipQuadStart == quadStart && last.clipQuadCount == quadCount) return;
            if (last.indexCount == 0)
            {
                last.texture = texture; last.clipped = clipped; last.clip = clip; last.isText = isText;
                last.clipQuadStart = quadStart; last.clipQuadCount = quadCount;
                return;
            }
        }
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_commandCount++] = new DrawCommand
        {
            texture = texture, indexStart = _indexCount, clipped = clipped, clip = clip, isText = isText,
            clipQuadStart = quadStart, clipQuadCount = quadCount,
        };
    }

    /// <summary>
    /// A turned mask inside the masks of the run at <paramref name="parentStart"/>: the parent's quads copied and
    /// this one after them, so a command names its whole chain by start and count. Returns the new start.
    /// </summary>
    internal int PushClipQuad(int parentStart, int parentCount, in ClipQuad quad)
    {
        int need = _clipQuadCount + parentCount + 1;
        if (need > _clipQuads.Length) Array.Resize(ref _clipQuads, Math.Max(_clipQuads.Length * 2, need));
        int start = _clipQuadCount;
        Array.Copy(_clipQuads, parentStart, _clipQuads, start, parentCount);
        _clipQuads[start + parentCount] = quad;
        _clipQuadCount = need;
        return start;
    }

    internal void AddVertex(float x, float y, float u, float v, Color32 c)
    {
        _vertices[_vertexCount++] = new DrawVertex { x = x, y = y, u = u, v = v, color = c };
    }

    internal void AddIndex(int i)
    {
        _indices[_indexCount++] = i;
        _commands[_commandCount - 1].indexCount++;
    }

    /// <summary>Adds a rectangle in screen pixels (used by tests and overlays).</summary>
    public void AddRect(Rect r, Color32 color, Texture? texture = null)
    {
        Use(texture ?? Texture2D.whiteTexture, false, default, false);
        EnsureVertices(4); EnsureIndices(6);
        int b = _vertexCount;
        AddVertex(r.xMin, r.yMin, 0, 0, color);
        AddVertex(r.xMin, r.yMax, 0, 1, color);
        AddVertex(r.xMax, r.yMax, 1, 1, color);
        AddVertex(r.xMax, r.yMin, 1, 0, color);
        AddIndex(b); AddIndex(b + 1); AddIndex(b + 2); AddIndex(b + 2); AddIndex(b + 3); AddIndex(b);
    }
}

namespace Engine;

/// <summary>Named texture, vector and colour parameters of a material, as its shader declares them.</summary>
public sealed class MaterialProperties
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public bool HasTexture(string name) => _textures.ContainsKey(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
    public bool HasVector(string name) => _vectors.ContainsKey(name);

    /// <summary>Every parameter set so far, for a renderer that hands them to its shader.</summary>
    public IReadOnlyDictionary<string, Texture?> textures => _textures;
    public IReadOnlyDictionary<string, Vector4> vectors => _vectors;
    public IReadOnlyDictionary<string, Color> colors => _colors;

    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : default;
    public bool HasColor(string name) => _colors.ContainsKey(name);
}

/*
 * Keeps a shader reference, a texture, a colour and a set of named properties; the Set and Get
 * methods forward to that set.
 */
namespace Engine;

/// <summary>Placeholder for render materials; the toolkit draws with textures and colours only.</summary>
public class Material : EngineObject
{
    public Material() { }
    /// <summary>
    /// Takes over name and shader only; properties, mainTexture and color start out as on a new
    /// material.
    /// </summary>
    public Material(Material source) { name = source.name; shader = source.shader; }
    public Material(Shader shader) { this.shader = shader; name = shader?.name ?? ""; }
    public Shader? shader { get; set; }
    public MaterialProperties properties { get; } = new();
    public void SetTexture(string name, Texture? value) => properties.SetTexture(name, value);
    public Texture? GetTexture(string name) => properties.GetTexture(name);
    public void SetVector(string name, Vector4 value) => properties.SetVector(name, value);
    public Vector4 GetVector(string name) => properties.GetVector(name);
    public void SetColor(string name, Color value) => properties.SetColor(name, value);
    public Color GetColor(string name) => properties.GetColor(name);
    /// <summary>
    /// Stored apart from the named properties, so SetTexture does not change it.
    /// </summary>
    public Texture? mainTexture { get; set; }
    public Color color { get; set; } = Color.white;
}

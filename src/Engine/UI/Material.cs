namespace Engine;

/// <summary>Placeholder for render materials; the toolkit draws with textures and colours only.</summary>
public class Material : EngineObject
{
    public Material() { }
    public Material(Material source) { name = source.name; }
    public Texture? mainTexture { get; set; }
    public Color color { get; set; } = Color.white;
}

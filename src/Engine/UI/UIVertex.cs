namespace Engine;

/// <summary>One vertex of an interface mesh, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;

    public static UIVertex simpleVert => new() { position = Vector3.zero, normal = Vector3.back, tangent = new Vector4(1, 0, 0, -1), color = new Color32(255, 255, 255, 255) };
}

namespace Engine;

/// <summary>
/// CPU form of the ripple shader: up to three waves whose height comes from the waveform lookup texture;
/// the slope of their sum shifts the picture and tints it towards the reflection colour.
/// </summary>
public sealed class RippleImageEffect : IImageEffect
{
    public const string ShaderName = "Effect/Ripple Effect";

    public void Render(Texture2D source, Texture2D destination, Material material)
    {
        var grad = material.GetTexture("_GradTex") as Texture2D;
        var p1 = material.GetVector("_Params1");
        var p2 = material.GetVector("_Params2");
        var reflection = material.GetColor("_Reflection");
        var d1 = material.GetVector("_Drop1");
        var d2 = material.GetVector("_Drop2");
        var d3 = material.GetVector("_Drop3");
        int w = destination.width, h = destination.height;
        float du = 1f / w, dv = 1f / h;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) * du, v = (y + 0.5f) * dv;
                // Heights of the neighbours give the slope of the water surface.
                float hx = Height(grad, p1, d1, d2, d3, u + du, v) - Height(grad, p1, d1, d2, d3, u - du, v);
                float hy = Height(grad, p1, d1, d2, d3, u, v + dv) - Height(grad, p1, d1, d2, d3, u, v - dv);
                float ox = hx * p2.z * p2.x * 0.5f, oy = hy * p2.z * p2.y * 0.5f;
                var c = source.GetPixelBilinear(u + ox, v + oy);
                if (ox != 0f || oy != 0f)
                {
                    float k = Mathf.Clamp01(MathF.Sqrt(ox * ox + oy * oy) * 10f * p2.w);
                    c = Color.Lerp(c, reflection, k);
                }
                destination.SetPixel(x, y, c);
            }
        }
        destination.Apply();
    }

    private static float Height(Texture2D? grad, Vector4 p1, Vector4 d1, Vector4 d2, Vector4 d3, float u, float v)
    {
        float px = u * p1.x, py = v;
        return Wave(grad, p1, d1, px, py) + Wave(grad, p1, d2, px, py) + Wave(grad, p1, d3, px, py);
    }

    // Zero outside the ring a wave has reached: before it and after it the lookup holds the rest level 0.5.
    private static float Wave(Texture2D? grad, Vector4 p1, Vector4 drop, float px, float py)
    {
        if (grad == null) return 0f;
        float dx = px - drop.x, dy = py - drop.y;
        float t = drop.z - MathF.Sqrt(dx * dx + dy * dy) * p1.z;
        if (t <= 0f || t >= 1f) return 0f;
        return (grad.GetPixelBilinear(t, 0.5f).a - 0.5f) * 2f;
    }
}

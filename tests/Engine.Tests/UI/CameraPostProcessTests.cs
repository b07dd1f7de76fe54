/*
 * Draws a small UI frame in software and checks which image effects ran on it and what they did to
 * the pixels. A material finds its effect through its shader's name: the test registers
 * InvertEffect under a name, and the Invert component passes frames to it with Graphics.Blit. The
 * main test varies the number and state of those components on one camera, steps the world and
 * renders the draw list. The second calls Blit directly, with no camera involved.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>The camera's post-process hook as the software renderer runs it: components, materials and shaders by name.</summary>
public class CameraPostProcessTests
{
    private const int W = 40, H = 30;

    // CPU form of a test shader: the picture's colours turned over, scaled by the material's "_Amount".
    private sealed class InvertEffect : IImageEffect
    {
        /// <summary>
        /// With k = 1, c + (1 - 2c)k becomes 1 - c, a full inversion, and with k = 0 the colour
        /// stays as it was. Source pixels are read at the destination's coordinates, so both
        /// pictures need the same size. Alpha is always written as 1.
        /// </summary>
        public void Render(Texture2D source, Texture2D destination, Material material)
        {
            float k = material.GetVector("_Amount").x;
            for (int y = 0; y < destination.height; y++)
                for (int x = 0; x < destination.width; x++)
                {
                    var c = source.GetPixel(x, y);
                    destination.SetPixel(x, y, new Color(c.r + (1 - 2 * c.r) * k, c.g + (1 - 2 * c.g) * k, c.b + (1 - 2 * c.b) * k, 1));
                }
            destination.Apply();
        }
    }

    public class Invert : MonoBehaviour, IImagePostProcess
    {
        public Material? material;
        public int runs;
        public bool fail;

        /// <summary>
        /// The run is counted before the throw, so an effect that fails still adds to runs.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            runs++;
            if (fail) throw new InvalidOperationException("broken effect");
            Graphics.Blit(source, destination, material);
        }
    }

    /// <summary>
    /// The rendered buffer holds the top row first, four bytes to a pixel, so a row counted from
    /// the bottom has to be turned round. The bottom-left pixel of the 40 x 30 frame starts at 29 *
    /// 40 * 4 = 4640.
    /// </summary>
    private static Color32 PixelAt(byte[] px, int x, int yFromBottom)
    {
        int o = ((H - 1 - yFromBottom) * W + x) * 4;
        return new Color32(px[o], px[o + 1], px[o + 2], px[o + 3]);
    }

    /// <summary>
    /// One inversion turns the green cover magenta and two cancel out. When the second throws, both
    /// have run but only the first one's result stands, so the frame is still inverted.
    /// </summary>
    [Theory]
    [InlineData("none", 0, false)]
    [InlineData("one", 1, true)]
    [InlineData("disabled", 0, false)]
    [InlineData("two in a row", 2, false)]
    [InlineData("the second throws", 2, true)]   // its input goes on unchanged
    [InlineData("camera disabled", 0, false)]
    public void The_camera_runs_its_enabled_post_processes_in_order_on_the_drawn_frame(string setup, int runs, bool inverted)
    {
        using var tw = new TestWorld();
        Screen.SetResolution(W, H, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(W, H));
        UIBuilder.CreateImage("Green", canvas.transform, Vector2.zero, new Vector2(W, H), Color.green);
        ImageEffects.Register("Test/Invert", new InvertEffect());
        // The shader's name must equal the registered one; an unknown name would give a plain
        // copy, as the next test shows.
        var material = new Material(new Shader("Test/Invert", "// Shader \"Test/Invert\"\n"));
        material.SetVector("_Amount", new Vector4(1, 0, 0, 0));
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        var effects = new List<Invert>();
        int count = setup switch { "none" => 0, "one" or "disabled" or "camera disabled" => 1, _ => 2 };
        for (int i = 0; i < count; i++)
        {
            var e = go.AddComponent<Invert>();
            e.material = material;
            effects.Add(e);
        }
        // These switches are set before the step, so the frame it builds already reflects them.
        if (setup == "disabled") effects[0].enabled = false;
        if (setup == "camera disabled") cam.enabled = false;
        if (setup == "the second throws") effects[1].fail = true;
        tw.Step();

        var dl = UISystem.For(tw.World).DrawList;
        // A disabled camera is not recorded in the draw list, and its effect does not run either.
        Assert.Same(setup == "camera disabled" ? null : cam, dl.camera);
        var px = SoftwareRenderer.Render(dl, W, H, new Color32(0, 0, 0, 255));
        // Green turned over is magenta; twice over it is green again.
        Assert.Equal(inverted ? new Color32(255, 0, 255, 255) : new Color32(0, 255, 0, 255), PixelAt(px, W / 2, H / 2));
        Assert.Equal(runs, effects.Sum(e => e.runs));
        Assert.Equal(setup == "the second throws", tw.Log.Contains("broken effect"));
    }

    [Fact]
    public void A_blit_without_a_material_or_with_a_shader_of_no_known_effect_copies_and_scales_the_frame()
    {
        using var tw = new TestWorld();
        // The source has a red row 0 and a blue row 1. Scaled to 8 x 4, each pixel covers two by
        // two, so (1, 0) comes from row 0 and (6, 3) from column 3 of row 1.
        var source = new RenderTexture(4, 2);
        for (int x = 0; x < 4; x++) { source.image.SetPixel(x, 0, Color.red); source.image.SetPixel(x, 1, Color.blue); }
        var same = new RenderTexture(4, 2);
        var bigger = new RenderTexture(8, 4);
        int before = same.version;
        Graphics.Blit(source, same, new Material(new Shader("Test/Unknown", "")));
        Graphics.Blit(source, bigger);
        Assert.Equal(source.image.GetPixels32(), same.image.GetPixels32());
        // A blit has to raise the target's version even when it only copies.
        Assert.True(same.version > before);
        Assert.Equal(new Color32(255, 0, 0, 255), bigger.image.GetPixel32(1, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), bigger.image.GetPixel32(6, 3));
        Assert.Throws<ArgumentNullException>(() => Graphics.Blit(null!, same));
    }
}

/*
 * Checks how UIEffect recolours a graphic's vertices by blending towards grey and towards a tint.
 * Each row of Factors feeds the theory, which adds the effect to an orange image, steps the world,
 * prepares the mesh and compares every vertex colour. The canvas and world come from the base
 * class.
 */
using Engine;

namespace Engine.Tests.UI;

public sealed class UIEffectTests : CanvasTestBase
{
    /// <summary>
    /// The grey of (255, 128, 0) is 0.299 * 255 + 0.587 * 128 = 151. Effect factor 0.5 goes halfway
    /// there, so red becomes (255 + 151) / 2 = 203. At colour factor 0 the tint multiplies fully:
    /// green 128 * 0.5 = 64. Alpha stays 200.
    /// </summary>
    public static TheoryData<float, float, Color, Color32> Factors => new()
    {
        // effect factor, colour factor, effect colour, resulting vertex colour of an orange image
        { 1f, 1f, Color.white, new Color32(255, 128, 0, 200) },
        { 1f, 1f, Color.red, new Color32(255, 128, 0, 200) },
        { 0f, 0f, Color.white, new Color32(151, 151, 151, 200) },
        { 0.5f, 1f, Color.white, new Color32(203, 140, 76, 200) },
        { 1f, 0f, new Color(1f, 0.5f, 0f, 1f), new Color32(255, 64, 0, 200) },
        { 0f, 0f, new Color(0f, 0f, 1f, 1f), new Color32(0, 0, 151, 200) },
    };

    [Theory]
    [MemberData(nameof(Factors))]
    public void Factors_of_one_keep_the_graphics_colour_and_zero_gives_the_full_grey_and_tint(float effect, float colour, Color tint, Color32 expected)
    {
        var img = UIBuilder.CreateImage("I", _canvas.transform, Vector2.zero, new Vector2(10, 10), new Color32(255, 128, 0, 200));
        var fx = img.gameObject.AddComponent<UIEffect>();
        Assert.Equal((1f, 1f), (fx.effectFactor, fx.colorFactor));
        fx.effectFactor = effect;
        fx.colorFactor = colour;
        fx.effectColor = tint;
        _tw.Step();
        img.PrepareMesh(1f);
        // An empty mesh would make the loop below pass without checking anything.
        Assert.True(img._meshVertCount > 0);
        for (int i = 0; i < img._meshVertCount; i++) Assert.Equal(expected, img._meshVerts[i].color);
    }
}

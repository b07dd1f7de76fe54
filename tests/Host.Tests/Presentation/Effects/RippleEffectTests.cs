using Engine;
using TestSupport;

namespace Host.Tests.Presentation.Effects;

public sealed class RippleEffectTests : IDisposable
{
    private readonly TestWorld _w = new("ripple");
    private readonly Shader _shader = new(RippleEffect.ShaderName, "// Shader \"Effect/Ripple Effect\"\n");

    public void Dispose() => _w.Dispose();

    private static RippleEffect Make()
    {
        var go = new GameObject("Camera");
        go.AddComponent<Camera>();
        return go.AddComponent<RippleEffect>();
    }

    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(102, 1f)]      // 0.05 × 2048 ≈ the first crest
    [InlineData(307, 0.1f)]    // ≈ 0.15, the trough
    [InlineData(512, 0.8f)]    // 0.25
    [InlineData(2047, 0.5f)]   // past the last key the curve holds its value
    public void The_lookup_texture_holds_the_default_waveform(int texel, float expected)
    {
        var r = Make();
        var tex = r.gradTexture!;
        Assert.Equal((2048, 1, TextureFormat.Alpha8), (tex.width, tex.height, tex.format));
        Assert.Equal(TextureWrapMode.Clamp, tex.wrapMode);
        Assert.Equal(FilterMode.Bilinear, tex.filterMode);
        Assert.Equal(expected, tex.GetPixel(texel, 0).a, 1);
        Assert.Equal(r.waveform.Evaluate(texel / 2048f), tex.GetPixel(texel, 0).a, 2);
    }

    [Fact]
    public void Creation_finds_the_shader_by_name_and_disables_the_component()
    {
        var r = Make();
        Assert.False(r.enabled);
        Assert.Same(_shader, r.material!.shader);
        Assert.Same(r.gradTexture, r.material.GetTexture("_GradTex"));
        Assert.Equal(HideFlags.DontSave, r.material.hideFlags);
        Assert.All(r.droplets, d => Assert.Equal(1000f, d.time));
    }

    [Fact]
    public void An_enable_at_a_centre_sets_the_shader_parameters_for_the_camera_aspect()
    {
        var r = Make();
        r.RipplePoint = new Vector2(0.25f, 0.75f);
        r.enabled = true;
        _w.Step(1, 0.1);
        float aspect = (float)Screen.width / Screen.height;
        var m = r.material!;
        var d1 = m.GetVector("_Drop1");
        Assert.Equal(0.25f * aspect, d1.x, 4);
        Assert.Equal(0.75f, d1.y, 4);
        Assert.Equal(0.1f, d1.z, 4);
        Assert.Equal(1000.1f, m.GetVector("_Drop2").z, 2);
        Assert.Equal(new Vector4(aspect, 1f, 1f / 1.25f, 0f), m.GetVector("_Params1"));
        Assert.Equal(new Vector4(1f, 1f / aspect, 0.5f, 0.7f), m.GetVector("_Params2"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), m.GetColor("_Reflection"));
    }

    [Fact]
    public void The_pulse_ends_after_one_drop_interval_and_a_new_enable_starts_a_fresh_wave()
    {
        var r = Make();
        r.enabled = true;
        Assert.Equal(1, r.dropCount);
        _w.Step(4, 0.1);
        Assert.True(r.enabled);
        _w.Step(2, 0.1);   // timer passes 0.5
        Assert.False(r.enabled);
        Assert.Equal(2, r.dropCount);
        _w.Step(3, 0.1);
        Assert.Equal(0.6f, r.droplets[0].time, 3);   // no longer updated once disabled

        r.enabled = true;
        Assert.Equal(0f, r.timer);
        Assert.Equal(3, r.dropCount);
        Assert.Equal(0f, r.droplets[2].time);
        Assert.Equal(1000f, r.droplets[0].time);
    }
}

/*
 * Checks a camera effect that distorts the picture with a spreading ring. Enabling the component
 * starts a drop at RipplePoint, each step ages the droplets and passes them to the shader, and the
 * component disables itself once the drop interval is over. The early tests read the lookup
 * texture, the material and the droplet state. The last two draw real frames, directly and through
 * the software renderer, and check that only pixels within reach of the wave have changed.
 */
using Engine;
using TestSupport;

namespace Host.Tests.Presentation.Effects;

public sealed class RippleEffectTests : IDisposable
{
    private readonly TestWorld _w = new("ripple");
    /// <summary>
    /// Created before any component, because the effect looks its shader up by this name when it is
    /// added.
    /// </summary>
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
        // Compared to one decimal, since the texel positions only come close to the curve's keys:
        // 102 / 2048 ≈ 0.0498 and 307 / 2048 ≈ 0.1499.
        Assert.Equal(expected, tex.GetPixel(texel, 0).a, 1);
        // Alpha8 has 256 levels, so a stored value can differ from the curve by a few thousandths;
        // two decimals allow for that.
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
        // A time of 1000 marks a droplet that has not been started.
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
        // The x position is scaled by the aspect while y is not, so distances in both directions
        // are in units of the screen height.
        Assert.Equal(0.25f * aspect, d1.x, 4);
        Assert.Equal(0.75f, d1.y, 4);
        Assert.Equal(0.1f, d1.z, 4);
        // Droplets that were never started age as well: 1000 + 0.1.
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
        // Six steps of 0.1 s ran before the component went off, so the frame that ended the pulse
        // still aged the droplet.
        Assert.Equal(0.6f, r.droplets[0].time, 3);   // no longer updated once disabled

        r.enabled = true;
        Assert.Equal(0f, r.timer);
        // Enabling does not reset the count: it goes on from 2, the new drop takes index 2, and
        // droplet 0 is put back to 1000.
        Assert.Equal(3, r.dropCount);
        Assert.Equal(0f, r.droplets[2].time);
        Assert.Equal(1000f, r.droplets[0].time);
    }

    [Fact]
    public void The_ripple_frame_differs_from_the_plain_one_only_inside_the_wave_ring()
    {
        var r = Make();
        r.enabled = true;
        _w.Step(2, 0.1);
        var frame = new RenderTexture(96, 64);
        var source = frame.image;
        for (int y = 0; y < source.height; y++)
            for (int x = 0; x < source.width; x++)
                source.SetPixel(x, y, new Color(x / 96f, y / 64f, (x + y) % 7 / 7f, 1f));
        var plainFrame = new RenderTexture(96, 64);
        Graphics.Blit(frame, plainFrame, null);
        var plain = plainFrame.image;
        // A blit without a material must be an exact copy; otherwise the comparison below would
        // count copying errors as ripples.
        Assert.Equal(source.GetPixels32(), plain.GetPixels32());

        var rippledFrame = new RenderTexture(96, 64);
        r.OnRenderImage(frame, rippledFrame);
        var rippled = rippledFrame.image;
        float aspect = r.material!.GetVector("_Params1").x;
        float reach = r.droplets[0].time * r.waveSpeed;   // how far the wave front has spread
        float px = 1f / 64f;
        int changed = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 96; x++)
            {
                if (rippled.GetPixel32(x, y).Equals(plain.GetPixel32(x, y))) continue;
                changed++;
                // Measured from the pixel's centre, with x scaled by the aspect to match the
                // shader's distances.
                float dx = ((x + 0.5f) / 96f - r.RipplePoint.x) * aspect, dy = (y + 0.5f) / 64f - r.RipplePoint.y;
                Assert.True(MathF.Sqrt(dx * dx + dy * dy) < reach + 2 * px * aspect, $"pixel ({x}, {y}) changed outside the ring");
            }
        // Guards against an effect that draws nothing, which would pass the ring check without
        // testing it.
        Assert.True(changed > 20, $"only {changed} pixels changed");
    }

    [Fact]
    public void The_software_renderer_ripples_the_frame_through_the_camera_only_inside_the_wave_ring_while_the_pulse_runs()
    {
        const int w = 160, h = 90;
        Screen.SetResolution(w, h, false);
        var picture = new Texture2D(w, h) { filterMode = FilterMode.Point };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                picture.SetPixel(x, y, new Color((x / 8 + y / 8) % 2 == 0 ? 0.9f : 0.1f, x / (float)w, y / (float)h, 1f));
        picture.Apply();
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(w, h));
        var raw = UIBuilder.CreateStretched("Picture", canvas.transform).gameObject.AddComponent<RawImage>();
        raw.texture = picture;
        var r = Make();
        _w.Step();
        // Renders the draw list as it stands at the time of the call, so the same function gives
        // the frames before, during and after the pulse.
        byte[] Frame() => SoftwareRenderer.Render(UISystem.For(_w.World).DrawList, w, h, new Color32(0, 0, 0, 255));
        var plain = Frame();

        r.RipplePoint = new Vector2(0.3f, 0.6f);
        r.enabled = true;
        _w.Step(3, 0.05);
        var rippled = Frame();
        float aspect = (float)w / h;
        float reach = r.droplets[0].time * r.waveSpeed;
        int changed = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The buffer holds four bytes per pixel with the top row first, while y counts
                // from the bottom: pixel (0, 0) starts at 89 × 160 × 4 = 56960.
                int o = ((h - 1 - y) * w + x) * 4;
                if (plain.AsSpan(o, 4).SequenceEqual(rippled.AsSpan(o, 4))) continue;
                changed++;
                float dx = ((x + 0.5f) / w - 0.3f) * aspect, dy = (y + 0.5f) / h - 0.6f;
                Assert.True(MathF.Sqrt(dx * dx + dy * dy) < reach + 2f / h * aspect, $"pixel ({x}, {y}) changed outside the ring");
            }
        Assert.True(changed > 200, $"only {changed} pixels changed");

        // Once the pulse is over the camera draws the plain frame again.
        _w.Step(10, 0.05);
        Assert.False(r.enabled);
        Assert.Equal(plain, Frame());
    }
}

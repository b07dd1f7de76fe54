/*
 * Drives the interactive widgets, the animation player and the audio manager as a running game
 * would, by feeding input or calling Play and then stepping the world. Input takes effect only
 * when the world steps, so each feed is followed by a step before results are read. Click turns
 * canvas offsets into a full press and release, and the toggle, slider and input field tests build
 * on it. The canvas and world come from the base class.
 */
using Engine;

namespace Engine.Tests.UI;

public class WidgetTests : CanvasTestBase
{
    /// <summary>
    /// Takes an offset from the canvas centre, which is at (640, 360) on a 1280 by 720 screen. The
    /// pointer moves in a step of its own before the press; press and release are then both fed
    /// before one step, so a click must register even within a single frame.
    /// </summary>
    private void Click(float x, float y)
    {
        Input.FeedMousePosition(new Vector2(640 + x, 360 + y));
        _tw.Step();
        Input.FeedMouseButton(0, true);
        Input.FeedMouseButton(0, false);
        _tw.Step();
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var group = _canvas.gameObject.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        Toggle Make(string n, float x)
        {
            var img = UIBuilder.CreateImage(n, _canvas.transform, new Vector2(x, 0), new Vector2(50, 50), Color.white);
            var t = img.gameObject.AddComponent<Toggle>();
            // The toggle is switched off before it joins the group and before the listener is
            // attached, so setting it up leaves nothing in the change list.
            t.isOn = false;
            t.group = group;
            t.onValueChanged.AddListener(v => changes.Add(n + "=" + v));
            return t;
        }
        var a = Make("a", -100); var b = Make("b", 100);
        a.isOn = true;
        // Drops the entry made by switching a on, leaving only what the click causes.
        changes.Clear();
        Click(100, 0);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // The order matters: the group switches the old toggle off before the clicked one reports
        // that it is on.
        Assert.Equal(new[] { "a=False", "b=True" }, changes);
        Click(100, 0); // switching off the only one on is not allowed
        Assert.True(b.isOn);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_clamps_whole_numbers()
    {
        var bg = UIBuilder.CreateImage("Slider", _canvas.transform, Vector2.zero, new Vector2(200, 20), Color.gray);
        var area = UIBuilder.CreateStretched("Fill Area", bg.transform);
        var fill = UIBuilder.CreateStretched("Fill", area);
        fill.gameObject.AddComponent<Image>();
        var slider = bg.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true;
        float last = -1;
        slider.onValueChanged.AddListener(v => last = v);
        _tw.Step();
        // The track runs from -100 to 100, so x 50 is 150 / 200 = 0.75 of the way, or 7.5 on a
        // range of 0 to 10. Rounding half to even and half away from zero both give 8, so this
        // value does not tell them apart.
        Click(50, 0); // three quarters along
        Assert.Equal(8f, slider.value); // 7.5 rounds to even... whole numbers round half away? 7.5 -> 8
        Assert.Equal(8f, last);
        // The fill follows the rounded value, 8 / 10, not the pointer's 0.75.
        Assert.Equal(0.8f, fill.anchorMax.x, 4);
        slider.value = 42;
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void Input_field_types_validates_and_submits()
    {
        var box = UIBuilder.CreateImage("Input", _canvas.transform, Vector2.zero, new Vector2(300, 40), Color.white);
        var label = UIBuilder.CreateText("Text", box.transform, Vector2.zero, new Vector2(280, 30), "", 20, Color.black, TextAnchor.MiddleLeft);
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.contentType = InputField.ContentType.IntegerNumber;
        field.characterLimit = 6;
        string? submitted = null, ended = null;
        field.onSubmit.AddListener(s => submitted = s);
        field.onEndEdit.AddListener(s => ended = s);
        Click(0, 0);
        Assert.True(field.isFocused);
        // The letters are rejected and do not count towards the limit of six, but the minus sign
        // does: "-12345" is full, so 6 and 7 are dropped.
        Input.FeedText("-12a3x4567");
        _tw.Step();
        Assert.Equal("-12345", field.text);
        Assert.Equal("-12345", label.text);
        // Two backspaces leave "-123", and the 9 is then appended.
        Input.FeedText("\b\b9");
        _tw.Step();
        Assert.Equal("-1239", field.text);
        // A line break ends the edit instead of entering the text: submit and end-edit both fire
        // with the final string, and focus is lost.
        Input.FeedText("\n");
        _tw.Step();
        Assert.Equal("-1239", submitted);
        Assert.Equal("-1239", ended);
        Assert.False(field.isFocused);

        // Escape cancels an edit and restores the text.
        Click(0, 0);
        Input.FeedText("0");
        _tw.Step();
        // The key is released only after the step, and key-down must still read true until the
        // following step clears it.
        Input.FeedKey(KeyCode.Escape, true); _tw.Step(); Input.FeedKey(KeyCode.Escape, false);
        Assert.Equal("-1239", field.text);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        _tw.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));

        field.contentType = InputField.ContentType.Password;
        field.text = "abc";
        // The label shows the mask at once, without a step, while the field's text remains "abc".
        Assert.Equal("***", label.text);
    }

    [Fact]
    public void Clip_player_plays_stops_and_queries_by_name()
    {
        var img = UIBuilder.CreateImage("Board", _canvas.transform, Vector2.zero, new Vector2(100, 100), Color.white);
        var anim = _canvas.gameObject.AddComponent<Animation>();
        // The scale runs linearly from 1 to 0, whereas the alpha curve is stepped: it holds 1
        // until 0.4 s and then jumps to 0.25. The paths name the child of the object that holds
        // the Animation, and the last key sets the length of 1 s.
        var clip = AnimationClip.FromJson("""
            { "name": "launch_close", "curves": [
              { "path": "Board", "property": "localScale.x", "keys": [ { "t": 0, "v": 1 }, { "t": 1, "v": 0 } ] },
              { "path": "Board", "property": "color.a", "interpolation": "step", "keys": [ { "t": 0, "v": 1 }, { "t": 0.4, "v": 0.25 } ] } ] }
            """);
        Assert.Equal(1f, clip.length);
        anim.AddClip(clip, "launch_close");
        // An unknown clip name is answered with false rather than an exception.
        Assert.False(anim.Play("missing"));
        Assert.True(anim.Play("launch_close"));
        Assert.True(anim.isPlaying);
        Assert.True(anim.IsPlaying("launch_close"));
        _tw.Step(15, 1.0 / 30); // half a second
        Assert.Equal(0.5f, img.transform.localScale.x, 2);
        Assert.Equal(0.25f, img.color.a, 3);
        // 35 steps of 1/30 s come to about 1.17 s, past the end, so the player has stopped and the
        // last key's value 0 stays applied.
        _tw.Step(20, 1.0 / 30);
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, img.transform.localScale.x, 3);

        // Scrub with speed 0.
        anim.Play("launch_close");
        var st = anim["launch_close"]!;
        // With speed 0 the step after Sample cannot advance the clip, so the scale stays at 1 -
        // 0.25 = 0.75.
        st.speed = 0; st.normalizedTime = 0.25f;
        anim.Sample();
        _tw.Step();
        Assert.Equal(0.75f, img.transform.localScale.x, 3);
        anim.Stop();
        Assert.False(anim.isPlaying);

        Assert.Throws<FormatException>(() => AnimationClip.FromJson("""{ "curves": [ { "property": "bogus", "keys": [] } ] }"""));
        Assert.Throws<FormatException>(() => AnimationClip.FromJson("not json"));
    }

    [Fact]
    public void Audio_manager_plays_named_items_silently_and_honours_mute()
    {
        // 0.5 s of 8 kHz mono 8-bit silence.
        var wav = new List<byte>();
        void Str(string s) => wav.AddRange(System.Text.Encoding.ASCII.GetBytes(s));
        void I32(int v) => wav.AddRange(BitConverter.GetBytes(v));
        void I16(short v) => wav.AddRange(BitConverter.GetBytes(v));
        // The RIFF size counts everything after itself: 4 for "WAVE", 24 for the format chunk, 8
        // for the data header and 4000 samples. At one byte per sample and 8000 per second that
        // lasts 0.5 s.
        Str("RIFF"); I32(36 + 4000); Str("WAVE"); Str("fmt "); I32(16); I16(1); I16(1); I32(8000); I32(8000); I16(1); I16(8);
        Str("data"); I32(4000); wav.AddRange(new byte[4000]);
        var clip = new AudioClip("loading", wav.ToArray(), "wav");
        Assert.Equal(0.5f, clip.length, 3);
        Assert.Equal(8000, clip.frequency);

        var am = AudioManager.Instance;
        am.RegisterItem("loading", clip);
        am.Play("loading");
        Assert.True(am.IsPlaying("loading"));
        // 20 / 30 s is about 0.67 s, longer than the clip, so playback has ended by itself.
        _tw.Step(20, 1.0 / 30);
        Assert.False(am.IsPlaying("loading"));
        // An unregistered name is logged and otherwise ignored.
        am.Play("nothing");
        Assert.True(_tw.Log.Contains("no audio item nothing"));
        AudioManager.Muted = true;
        Assert.True(am.mute);
        // Muted is static and outlives this test, so it is put back for the tests that follow.
        AudioManager.Muted = false;
    }
}

/*
 * Checks that a best-fit label moves its own fontSize towards the largest size that fits its
 * parent's width when its font is static, and leaves the size alone when the font is dynamic. Each
 * test hangs a label in a slot 300 units wide and runs frames by hand, because the size changes by
 * at most one per frame. Settle records the size after each frame, and WidthAt measures the text
 * apart from the label to judge where it stopped. The last test shows that the plain text
 * component does no fitting for a static font.
 */
using Engine;

namespace Host.Tests.Presentation.Adaptation;

public sealed class TextBestFitExTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { Clock = new ManualClock(), PreferencesPath = "", ScreenWidth = 1280, ScreenHeight = 720 });
    private readonly RectTransform _parent;

    public TextBestFitExTests()
    {
        var canvas = UIBuilder.CreateCanvas("Canvas", new Vector2(1280, 720), 0f);
        _parent = UIBuilder.CreateRect("Slot", canvas.transform, Vector2.zero, new Vector2(300, 60));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Built on the default font's data, so the dynamic flag is what separates the static cases
    /// from the dynamic one.
    /// </summary>
    private static readonly Font Static = new("Static", Font.Default.data) { dynamic = false };

    private TextBestFitEx Label(Font font, string text, int size)
    {
        var go = new GameObject("Label", typeof(RectTransform));
        go.transform.SetParent(_parent, false);
        var label = go.AddComponent<TextBestFitEx>();
        label.font = font;
        label.fontSize = size;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 10;
        // The parent's width has to stop the growth before 60, or the check that one size more is
        // too wide would fail.
        label.resizeTextMaxSize = 60;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.text = text;
        return label;
    }

    private static float WidthAt(TextBestFitEx label, int size)
    {
        var s = label.GetGenerationSettings(Vector2.zero);
        s.fontSize = size;
        return new TextGenerator().GetPreferredWidth(label.text, s);
    }

    // Frames until the size stays put; the sizes seen after each frame.
    private List<int> Settle(TextBestFitEx label)
    {
        var sizes = new List<int>();
        // Growing from 12 to the maximum of 60 takes 48 frames, so 80 leave room for the size to
        // repeat; three equal sizes in a row end the loop early.
        for (int i = 0; i < 80; i++)
        {
            _world.RunFrame(1.0 / 30);
            sizes.Add(label.fontSize);
            if (sizes.Count > 3 && sizes[^1] == sizes[^2] && sizes[^2] == sizes[^3]) break;
        }
        return sizes;
    }

    [Fact]
    public void A_short_text_in_a_static_font_grows_one_size_per_frame_until_one_more_would_pass_the_parents_width()
    {
        var label = Label(Static, "Grand Jackpot", 12);
        Assert.Equal(300f, label.limit);
        Assert.Equal(ContentSizeFitter.FitMode.PreferredSize, label.contentSizeFitter!.horizontalFit);
        var sizes = Settle(label);
        int end = sizes[^1];
        Assert.True(WidthAt(label, end) <= 300f && WidthAt(label, end + 1) > 300f, "settled at " + end);
        int firstEnd = sizes.IndexOf(end);
        // Settling at 20, for example, gives firstEnd 7, and the first eight sizes must then be 13
        // to 20, with none skipped and no idle frame.
        Assert.Equal(Enumerable.Range(13, firstEnd + 1), sizes.Take(firstEnd + 1));
        Assert.False(label.canUpFontSize);
        Assert.InRange(label.rectTransform.sizeDelta.x, 0f, 300f);

        // A longer text shrinks it, one size per frame, to the largest that fits.
        label.text = "Grand Jackpot Winner";
        var after = Settle(label);
        int fit = after[^1];
        Assert.True(WidthAt(label, fit) <= 300f && WidthAt(label, fit + 1) > 300f, "settled at " + fit);
        // Each size is paired with the next; a difference of 0 or 1 means it never grows back or
        // drops two sizes in one frame.
        Assert.All(after.Zip(after.Skip(1)), p => Assert.InRange(p.First - p.Second, 0, 1));
        Assert.True(fit < end, "settled at " + fit);
    }

    [Fact]
    public void A_dynamic_font_is_left_to_the_toolkits_own_best_fit()
    {
        var label = Label(Font.Default, "Jackpot", 12);
        Settle(label);
        Assert.Equal(12, label.fontSize);
        Assert.True(label.canUpFontSize);
    }

    [Fact]
    public void The_toolkit_does_not_best_fit_a_static_font()
    {
        var text = UIBuilder.CreateText("Plain", _parent, Vector2.zero, new Vector2(300, 60), "Jackpot", 12, Color.white);
        text.font = Static;
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = 60;
        _world.RunFrame(1.0 / 30);
        Assert.Equal(12, text.fontSizeUsed);
    }
}

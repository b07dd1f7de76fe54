using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The sample rules book opened from the lobby's "Rules" button: a page held mid-turn by a synthetic drag, and a
/// page turned by the book's "Turn" button.
/// </summary>
public class BookWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "book-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top-left) on a 1280x720 window. The 840x460 book spans x 220..1060, y 140..600, with
    // the binding at x 640. The drag lifts the right page's bottom corner and holds it at 760,450; the fold then
    // runs from about 872,600 up to 1060,225.
    private const string SlotClick = "1040,438@140", RulesClick = "279,46@150", TurnClick = "555,661@175";
    private const string HoldMidTurn = "1040,580>760,450@200+45";

    private static readonly (int r, int g, int b) Cover = (0xe9, 0xc4, 0x6a), Page1 = (0x8e, 0xca, 0xe6), Page3 = (0xa7, 0xd4, 0x9b);

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    private static (int r, int g, int b) At(ImageResult img, int x, int y)
    {
        int o = (y * img.Width + x) * 4;
        return (img.Data[o], img.Data[o + 1], img.Data[o + 2]);
    }

    private static bool Near((int r, int g, int b) c, (int r, int g, int b) want) =>
        Math.Abs(c.r - want.r) < 14 && Math.Abs(c.g - want.g) < 14 && Math.Abs(c.b - want.b) < 14;

    // Page 2 is pink; the fold shadow may darken it, so its hue is what counts.
    private static bool Pink((int r, int g, int b) c) => c.r - c.g > 45 && c.b > c.g && c.r > 150;

    private ImageResult Run(string name, int frames, Dictionary<string, string> env, params string[] script)
    {
        var shot = Path.Combine(_root, name + ".png");
        var args = new List<string>
        {
            "--data-dir", Path.Combine(_root, name, "data"), "--cache-dir", Path.Combine(_root, name, "cache"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-audio", "--screenshot", shot,
            "--script-click", SlotClick, "--script-click", RulesClick,
        };
        args.AddRange(script);
        var r = PlayerProcess.Run(args.ToArray(), env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdErr}");
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }

    [WindowFact]
    public void A_page_held_mid_turn_is_clipped_along_the_fold_and_a_button_turns_one_page()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };

        // The screenshot is taken on the drag's last frame, while the page is still held.
        var held = Run("held", 245, env, "--script-drag", HoldMidTurn);
        Assert.True(Near(At(held, 260, 570), Cover), $"resting left page: {At(held, 260, 570)}");
        Assert.True(Near(At(held, 655, 220), Page1), $"front of the lifted page by the binding: {At(held, 655, 220)}");
        Assert.True(Pink(At(held, 830, 490)), $"back of the lifted page: {At(held, 830, 490)}");
        Assert.True(Near(At(held, 1040, 570), Page3), $"page revealed at the corner: {At(held, 1040, 570)}");
        // Either side of the fold's middle: the lifted page's back on the binding side, the next page past it.
        Assert.True(Pink(At(held, 930, 394)), $"before the fold: {At(held, 930, 394)}");
        Assert.True(Near(At(held, 988, 423), Page3), $"past the fold: {At(held, 988, 423)}");
        Assert.True(Near(At(held, 1000, 200), Page1), $"above the fold, the front stays: {At(held, 1000, 200)}");

        var turned = Run("turned", 260, env, "--script-click", TurnClick);
        Assert.True(Pink(At(turned, 260, 570)), $"left page after one turn: {At(turned, 260, 570)}");
        Assert.True(Near(At(turned, 1040, 570), Page3), $"right page after one turn: {At(turned, 1040, 570)}");
    }
}

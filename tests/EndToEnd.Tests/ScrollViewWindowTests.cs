using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The sample paged list opened from the lobby's "Pages" button, flung one page on by a synthetic drag.</summary>
public class ScrollViewWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-e2e", "pages-" + Guid.NewGuid().ToString("N")[..10]);

    // Window pixels (origin top-left) on a 1280x720 window: the lobby's Pages button (bottom left), a point inside
    // the current page card, the first two page dots, and the fling across the list (right to left).
    private const int PagesX = 103, PagesY = 622, CardX = 400, CardY = 180, Dot1X = 560, Dot2X = 600, DotY = 420;

    public void Dispose() { try { Directory.Delete(_root, true); } catch { } }

    private (int r, int g, int b) At(string file, int x, int y)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        int o = (y * img.Width + x) * 4;
        return (img.Data[o], img.Data[o + 1], img.Data[o + 2]);
    }

    private static bool Near((int r, int g, int b) c, int r, int g, int b) => Math.Abs(c.r - r) < 14 && Math.Abs(c.g - g) < 14 && Math.Abs(c.b - b) < 14;

    private PlayerProcess.Result Run(string name, Dictionary<string, string> env, params string[] script)
    {
        var args = new List<string>
        {
            "--data-dir", Path.Combine(_root, name, "data"), "--cache-dir", Path.Combine(_root, name, "cache"),
            "--frames", "260", "--no-audio", "--screenshot", Path.Combine(_root, name + ".png"),
            "--script-click", $"{PagesX},{PagesY}@150",
        };
        args.AddRange(script);
        var r = PlayerProcess.Run(args.ToArray(), env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdErr}");
        return r;
    }

    [WindowFact]
    public void A_fling_on_the_sample_paged_list_lands_on_the_next_page_and_lights_its_dot()
    {
        using var display = XDisplay.Open(1280, 720);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display! };

        Run("opened", env);
        string opened = Path.Combine(_root, "opened.png");
        Assert.True(Near(At(opened, CardX, CardY), 0xd9, 0x43, 0x5e), $"first page card: {At(opened, CardX, CardY)}");
        Assert.True(Near(At(opened, Dot1X, DotY), 0xff, 0xd5, 0x4a), $"first dot: {At(opened, Dot1X, DotY)}");

        Run("flung", env, "--script-drag", "800,250>560,250@180");
        string flung = Path.Combine(_root, "flung.png");
        Assert.True(Near(At(flung, CardX, CardY), 0xe0, 0xa2, 0x1f), $"second page card: {At(flung, CardX, CardY)}");
        Assert.True(Near(At(flung, Dot2X, DotY), 0xff, 0xd5, 0x4a), $"second dot: {At(flung, Dot2X, DotY)}");
        Assert.False(Near(At(flung, Dot1X, DotY), 0xff, 0xd5, 0x4a), "the first dot is still lit");
    }
}

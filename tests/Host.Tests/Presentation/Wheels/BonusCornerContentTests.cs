using Engine;
using Host.Tests.Content;
using RiruRovoDirora;
using Tavro;

namespace Host.Tests.Presentation.Wheels;

/// <summary>The sample lobby's bonus corner, on the sample content as the script start routine starts it.</summary>
public sealed class BonusCornerContentTests : IDisposable
{
    // The sample game started on its installed bundles (the content tests' own fixture).
    private readonly CaptureSink _log = new();
    private readonly SampleContentTests _game;

    public BonusCornerContentTests()
    {
        Debug.AddSink(_log);
        ComponentTypes.Register(typeof(BonusWheel).Assembly); // the launch screen does this in the player
        _game = new SampleContentTests();
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        _game.Dispose();
    }

    private static World W => World.Current;

    private static Engine.Scripting.LuaVm Vm => XLuaManager.Instance.GetLuaEnv()!;

    private static GameObject Panel => GameObject.Find("UIRoot/Layers/LobbyRoot/Content/BonusWheelPanel")
        ?? throw new Xunit.Sdk.XunitException("no bonus wheel panel");

    private string Problems => string.Join("\n", _log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Warning).Select(e => e.Condition));

    // Sector colours as drawn by tools/art/make_wheel_art.py, shaded towards the rim.
    private static readonly (int r, int g, int b)[] Sectors =
        { (230, 57, 70), (244, 162, 54), (250, 222, 60), (76, 190, 90), (40, 180, 190), (60, 110, 230), (140, 80, 210), (230, 90, 180) };

    private void SpinTo(int sector)
    {
        Assert.Equal(true, Vm.DoString($"return GameMain.bonus:Spin({sector})")[0]);
        var wheel = Panel.transform.Find("Wheel")!.GetComponent<BonusWheel>()!;
        Assert.True(W.StepUntil(() => !wheel.spinning, maxFrames: 200, dt: 1.0 / 30.0));
        W.Step(1, 1.0 / 30.0);
    }

    private static int s_shots;

    // The sector under the pointer: the software-rendered frame sampled just inside the wheel's rim below it.
    private static int SectorUnderPointer()
    {
        var wheel = (RectTransform)Panel.transform.Find("Wheel")!;
        var corners = new Vector3[4];
        wheel.GetWorldCorners(corners);
        // The corners turn with the wheel; their middle is its hub, and the pointer sits straight above it.
        int x = (int)((corners[0].x + corners[2].x) / 2), yUp = (int)((corners[0].y + corners[2].y) / 2 + wheel.rect.height * 0.40f);
        if (Environment.GetEnvironmentVariable("SLOTHOST_WHEEL_SHOT") is { Length: > 0 } shot)
            SoftwareRenderer.SavePng(UISystem.For(W).DrawList, 1280, 720, new Color32(0, 0, 0, 255), shot + "-" + (++s_shots) + ".png");
        var pixels = SoftwareRenderer.Render(UISystem.For(W).DrawList, 1280, 720, new Color32(0, 0, 0, 255));
        int o = ((720 - 1 - yUp) * 1280 + x) * 4;
        var c = (r: pixels[o], g: pixels[o + 1], b: pixels[o + 2]);
        int best = Enumerable.Range(0, Sectors.Length).MinBy(i =>
        {
            // hue-like comparison: normalise away the rim shading
            float k = (c.r + c.g + c.b) / (float)(Sectors[i].r + Sectors[i].g + Sectors[i].b);
            return Math.Abs(c.r - Sectors[i].r * k) + Math.Abs(c.g - Sectors[i].g * k) + Math.Abs(c.b - Sectors[i].b * k);
        });
        return best + 1;
    }

    [Fact]
    public void The_wheel_lands_its_prize_under_the_pointer_and_the_prize_fills_the_coin_bar()
    {
        Assert.True(GameObject.Find("UIRoot/Layers/LobbyRoot/Content/BonusWheelPanel") != null, Problems);
        Assert.True(Panel.transform.Find("Wheel")!.GetComponent<Image>()!.sprite != null);
        Assert.Equal(1, SectorUnderPointer());

        SpinTo(4);
        Assert.Contains("[Lua] bonus wheel stopped on sector 4 (10 coins)", _log.Messages);
        Assert.Equal(4, SectorUnderPointer());
        var bar = Panel.transform.Find("CoinBar")!.GetComponent<CoinSlideBar>()!;
        Assert.True(W.StepUntil(() => bar.slider!.value == 10f, maxFrames: 120));
        Assert.True(bar.effectAttachPoint!.transform.childCount <= 1);

        SpinTo(2); // counted from sector 4 now
        Assert.Equal(2, SectorUnderPointer());
        Assert.True(W.StepUntil(() => bar.slider!.value == 15f, maxFrames: 120));

        long before = (long)Vm.DoString("return GameMain.lobby.coins")[0]!;
        SpinTo(8); // 20 more: over the top, the bar fills at once and pays
        Assert.Equal(8, SectorUnderPointer());
        Assert.Equal(30f, bar.slider!.value);
        Assert.Equal(before + 500, (long)Vm.DoString("return GameMain.lobby.coins")[0]!);
        Assert.Contains("[Lua] bonus bar full", _log.Messages);
        Assert.Equal("", Problems);
    }
}

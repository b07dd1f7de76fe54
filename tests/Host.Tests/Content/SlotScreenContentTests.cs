/*
 * Drives the slot screen of the sample game from the outside: it presses buttons through their
 * click events, steps the world frame by frame, and compares what the UI objects show with what
 * the Lua state under GameMain.lobby.slotScreen holds. SampleContentTests starts and stops the
 * game, and every helper here works on that running world and its one Lua environment. The tests
 * cover offline play, play against a local server that drops its connection, a server that answers
 * with a stop out of range, and the win effect's life cycle. Server address, seed and settings
 * must be in place before the screen is opened.
 */
using Engine;
using Engine.Scripting;

namespace Host.Tests.Content;

/// <summary>The sample slot screen (content/Lua/Slot) opened from the lobby, played offline on a fixed seed.</summary>
public sealed class SlotScreenContentTests : IDisposable
{
    private readonly SampleContentTests _lobby = new(); // the sample game started on its installed bundles
    private readonly CaptureSink _log = new();

    /// <summary>
    /// Field initializers run before this body, so the game has already started and its start-up
    /// messages are not in the log.
    /// </summary>
    public SlotScreenContentTests() => Debug.AddSink(_log);

    /// <summary>
    /// The sink goes first, so messages from shutting the game down are not recorded.
    /// </summary>
    public void Dispose()
    {
        Debug.RemoveSink(_log);
        _lobby.Dispose();
    }

    private static LuaVm Vm => XLuaManager.Instance.GetLuaEnv()!;

    private static void Step(int frames = 1) => World.Current.Step(frames, 1.0 / 30.0);

    /// <summary>
    /// Paths are relative to the lobby root. A missing object throws with its path, where a null
    /// would only fail later without naming it.
    /// </summary>
    private static GameObject Find(string path) =>
        GameObject.Find("UIRoot/Layers/LobbyRoot/" + path) ?? throw new Xunit.Sdk.XunitException("no object " + path);

    private static string TextOf(string path) => Find(path).GetComponent<Text>()!.text;

    /// <summary>
    /// Raises the click event directly, without pointer input, and runs one frame so the scripts
    /// can react before the caller looks.
    /// </summary>
    private static void Press(string path)
    {
        Find(path).GetComponent<Button>()!.onClick.Invoke();
        Step();
    }

    /// <summary>
    /// Counts every error but only those warnings that start with "[Lua]", so warnings from
    /// elsewhere do not fail a test.
    /// </summary>
    private string[] ScriptProblems() =>
        _log.Errors.Concat(_log.Entries.Where(e => e.Type == LogType.Warning && e.Condition.StartsWith("[Lua]", StringComparison.Ordinal)).Select(e => e.Condition)).ToArray();

    // What the scripts' rules show for the last spin, row by row: "cherry lemon ..." per row.
    private static string ExpectedRows() => (string)Vm.DoString("""
        local s = GameMain.lobby.slotScreen
        local SlotMath = require("Slot.SlotMath")
        local rows = {}
        for row = 0, s.game.rows - 1 do
            local ids = {}
            for r = 1, #s.game.reels do ids[r] = s.game.symbols[SlotMath.SymbolAt(s.game, r, s.lastStops[r], row)].id end
            rows[#rows + 1] = table.concat(ids, " ")
        end
        return table.concat(rows, "|")
        """)[0]!;

    /// <summary>
    /// Reads the sprite names of the visible cells, three rows of five reels, and joins them in the
    /// format of ExpectedRows: spaces within a row, "|" between rows. The two compare equal only
    /// while a symbol's sprite carries the symbol's id as its name.
    /// </summary>
    private static string ShownRows() => string.Join("|", Enumerable.Range(0, 3).Select(row =>
        string.Join(" ", Enumerable.Range(0, 5).Select(r =>
            Find($"SlotScreen/BoardFrame/Board/board/reels/Reel{r}/Strip/cell{row}").GetComponent<Image>()!.sprite!.name))));

    [Fact]
    public void Spins_land_on_the_drawn_stops_pay_their_lines_and_the_balance_goes_back_to_the_lobby()
    {
        // Seeded before the screen opens, so the script's draws repeat from run to run and a win
        // within the 30 spins below does not depend on luck.
        Vm.DoString("math.randomseed(5)");
        Press("Content/PlaySlotButton");
        Assert.Equal("FRUIT PARTY", TextOf("SlotScreen/TopBar/Title"));
        Assert.Equal("Offline play", TextOf("SlotScreen/Status"));
        Assert.Equal("Bet 20", TextOf("SlotScreen/Bet"));
        Press("SlotScreen/BetUp");
        Assert.Equal("Bet 40", TextOf("SlotScreen/Bet"));

        // The test keeps its own account from the lobby's 1000 coins and checks the script's
        // balance against it after each spin.
        long balance = 1000;
        bool won = false;
        for (int i = 0; i < 30 && !won; i++)
        {
            Press("SlotScreen/SpinButton");
            // One frame after the press the button must be locked; it unlocks again when the spin
            // has ended, which is the signal the next line waits for, up to 300 frames or 10
            // seconds of game time.
            Assert.False(Find("SlotScreen/SpinButton").GetComponent<Button>()!.interactable);
            Assert.True(World.Current.StepUntil(() => Find("SlotScreen/SpinButton").GetComponent<Button>()!.interactable, 300, 1.0 / 30.0), "spin " + i + " did not end");
            Assert.Equal(ExpectedRows(), ShownRows());
            var result = (ScriptTable)Vm.DoString("return GameMain.lobby.slotScreen.lastResult")[0]!;
            long win = (long)result["win"]!;
            // The bet was raised to 40 above. From 1000, a spin that wins 60 with no wheel win
            // gives 1000 + 60 - 40 = 1020, and a losing one gives 960.
            balance += win - 40 + (long)result["wheelWin"]!;
            Assert.Equal(balance, (long)Vm.DoString("return GameMain.lobby.slotScreen.balance")[0]!);
            // Only a win with a negative wheelSegment ends the loop. A spin with a segment of 0 or
            // more is still booked in the balance, but its message and lines are not checked.
            if (win > 0 && (long)result["wheelSegment"]! < 0)
            {
                won = true;
                // The amount is shown with invariant thousands separators, 1200 as "1,200". Only
                // the start is compared, so more text may follow.
                Assert.StartsWith("WIN " + win.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), TextOf("SlotScreen/Message"));
                // Lua lists count from 1, so this is the first line shown; its number also names
                // the line object on the board.
                var firstLine = (long)Vm.DoString("return GameMain.lobby.slotScreen.shownLines[1].line")[0]!;
                Assert.True(Find($"SlotScreen/BoardFrame/Board/lines/line{firstLine}").activeSelf);
            }
        }
        Assert.True(won, "no win in 30 seeded spins");

        Press("SlotScreen/TopBar/BackButton");
        Step();
        Assert.Null(GameObject.Find("UIRoot/Layers/LobbyRoot/SlotScreen"));
        // Leaving the screen must hand the balance over to the lobby's coins.
        Assert.Equal(balance, (long)Vm.DoString("return GameMain.lobby.coins")[0]!);
        Assert.True(ScriptProblems().Length == 0, string.Join("\n", ScriptProblems()));
    }

    [Fact]
    public async Task With_a_game_server_named_spins_and_the_balance_come_from_it_and_a_lost_connection_comes_back()
    {
        var game = GameServer.SlotGame.Load(Path.Combine(AppContext.BaseDirectory, "FruitPartyGame.lua.bytes"));
        // Port 0 lets the system choose a free port, read back from server.Port below. The drop
        // after two spins matches the two rounds of the loop, so the connection is lost right
        // after it.
        await using var server = new GameServer.SampleServer(game, new GameServer.ServerOptions { Port = 0, Seed = 9, DropAfterSpins = 2 });
        server.Start();
        // Named by the game settings this time (the window test names it on the command line).
        var settings = AssetBundles.PellaroBundleManager.Instance.LoadAsset("Config/GameSettings.asset", typeof(KeyValueConfig));
        ((KeyValueConfig)settings.asset!).values["gameServer"] = "127.0.0.1:" + server.Port;
        Press("Content/PlaySlotButton");
        // Released only after the press, so the changed settings object is still held while the
        // screen opens.
        settings.Release();
        // The pattern "is true" makes a nil from Lua count as not logged in.
        bool LoggedIn() => Vm.DoString("return GameMain.lobby.slotScreen.client.loggedIn")[0] is true;
        // The answers come over a real socket, so each wait sleeps a few real milliseconds per
        // frame; stepping game time alone could use up the frames before a reply arrives.
        Assert.True(World.Current.StepUntil(LoggedIn, realSleepMs: 5), "no log-in");
        Assert.Equal("Server: logged in", TextOf("SlotScreen/Status"));
        long Balance() => (long)Vm.DoString("return GameMain.lobby.slotScreen.balance")[0]!;
        Assert.Equal(game.StartBalance, Balance());

        for (int i = 0; i < 2; i++)
        {
            Press("SlotScreen/SpinButton");
            Assert.True(World.Current.StepUntil(() => Find("SlotScreen/SpinButton").GetComponent<Button>()!.interactable, realSleepMs: 5), "spin " + i);
            // The scripts show the server's balance and the server's stops.
            Assert.Equal(server.BalanceOf(XLuaConfig("PlayerId")), Balance());
            Assert.Equal(ExpectedRows(), ShownRows());
        }

        // The server drops the connection after two spins: the screen says so, and the game logs in again.
        bool Lost() => _log.Messages.Any(m => m.StartsWith("[Lua] game server: connection lost", StringComparison.Ordinal));
        Assert.True(World.Current.StepUntil(Lost, realSleepMs: 5), "loss not reported");
        // The flag alone does not prove a new log-in. The message must also be there twice, once
        // from opening the screen and once from the reconnect.
        Assert.True(World.Current.StepUntil(() => LoggedIn() && _log.Messages.Count(m => m == "[Lua] game server: logged in") == 2, realSleepMs: 5), "no reconnect");
        Assert.Equal("Server: logged in", TextOf("SlotScreen/Status"));
        Assert.Equal(server.BalanceOf(XLuaConfig("PlayerId")), Balance());
        // A third spin shows that the new connection carries play and not just the log-in.
        Press("SlotScreen/SpinButton");
        Assert.True(World.Current.StepUntil(() => Find("SlotScreen/SpinButton").GetComponent<Button>()!.interactable, realSleepMs: 5), "spin after the reconnect");
        Assert.Equal(server.BalanceOf(XLuaConfig("PlayerId")), Balance());
        Assert.DoesNotContain(_log.Errors, e => e.Contains("[Lua]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_answer_out_of_shape_fails_the_spin_and_leaves_the_screen_playable()
    {
        // A hostile server: log-in succeeds, every spin answer names a stop past the strip's end.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Serves a single connection on a background thread while the test thread steps the game.
        var serving = Task.Run(() =>
        {
            using var client = listener.AcceptTcpClient();
            var stream = client.GetStream();
            // Each message in either direction is a 4-byte big-endian length followed by that many
            // bytes of UTF-8 JSON.
            var header = new byte[4];
            while (true)
            {
                // Fewer than four bytes means the client has closed the connection, which ends the
                // serving task.
                if (stream.ReadAtLeast(header, 4, throwOnEndOfStream: false) < 4) return;
                var payload = new byte[System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header)];
                stream.ReadExactly(payload);
                var request = System.Text.Json.JsonDocument.Parse(payload).RootElement;
                long id = request.GetProperty("id").GetInt64();
                // The answer repeats the request's id, and any command other than "login" is
                // answered as a spin. Apart from stop 99 the spin answer is plausible: no win, and
                // a balance of 500 - 20 = 480.
                string answer = request.GetProperty("cmd").GetString() == "login"
                    ? "{\"id\":" + id + ",\"cmd\":\"login\",\"ok\":true,\"balance\":500}"
                    : "{\"id\":" + id + ",\"cmd\":\"spin\",\"ok\":true,\"stops\":[99,0,0,0,0],\"win\":0,\"balance\":480,\"wheelSegment\":-1,\"wheelWin\":0}";
                var bytes = System.Text.Encoding.UTF8.GetBytes(answer);
                var frame = new byte[4 + bytes.Length];
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, bytes.Length);
                bytes.CopyTo(frame, 4);
                stream.Write(frame);
            }
        });
        // Set in Lua before the screen opens, since the log-in awaited below follows from opening
        // it.
        Vm.DoString("Config.TestServerIP = '127.0.0.1'; Config.TestServerPort = " + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port);
        Press("Content/PlaySlotButton");
        Assert.True(World.Current.StepUntil(() => Vm.DoString("return GameMain.lobby.slotScreen.client.loggedIn")[0] is true, realSleepMs: 5), "no log-in");
        Press("SlotScreen/SpinButton");
        Assert.True(World.Current.StepUntil(() => Find("SlotScreen/SpinButton").GetComponent<Button>()!.interactable, realSleepMs: 5), "the spin never ended");
        // The stop in the message is counted from 1, so it points at the 99 in first place.
        Assert.Equal("Spin failed: bad answer from the server (stop 1)", TextOf("SlotScreen/Message"));
        // The refused answer must change nothing: the balance stays at the 500 from the log-in and
        // does not become the 480 sent with the bad stops.
        Assert.Equal(500L, (long)Vm.DoString("return GameMain.lobby.slotScreen.balance")[0]!);
        Press("SlotScreen/TopBar/BackButton");
        Assert.Null(GameObject.Find("UIRoot/Layers/LobbyRoot/SlotScreen"));
        Assert.DoesNotContain(_log.Errors, e => e.Contains("[Lua]", StringComparison.Ordinal));
        listener.Stop();
    }

    [Fact]
    public void A_win_shows_one_reused_effect_over_the_board_a_big_win_ripples_and_closing_mid_effect_leaves_nothing_running()
    {
        Press("Content/PlaySlotButton");
        // Counted with the screen open, so the screen's own ticker is included; the last count in
        // this test relies on that.
        int tickers = (int)(long)Vm.DoString("return #Ticker.list")[0]!;
        GameObject Effect() => Find("SlotScreen/BoardFrame/Board/WinEffect");
        // The component may not be there before the first big win, so null is accepted here and
        // the lookup is repeated after the effect has been shown.
        var ripple = GameObject.Find("SlotCamera")?.GetComponent<RippleEffect>();

        Vm.DoString("GameMain.lobby.slotScreen:ShowWinEffect(200, 20)");   // ten bets: a big win
        var effect = Effect();
        Assert.True(effect.activeSelf);
        ripple ??= GameObject.Find("SlotCamera")!.GetComponent<RippleEffect>()!;
        Assert.True(ripple.enabled);
        // 60 frames at 1/30 s are 2 seconds.
        Step(60);                                                             // past the effect's 1.6 s and the pulse
        Assert.False(effect.activeSelf);
        Assert.False(ripple.enabled);
        // The effect must take its ticker out of the list when it ends, or each win would leave
        // one more running.
        Assert.Equal(tickers, (int)(long)Vm.DoString("return #Ticker.list")[0]!);

        // 199 at a bet of 20 is 9.95 bets, under the ten that made the first call a big win, so
        // the ripple must stay off.
        Vm.DoString("GameMain.lobby.slotScreen:ShowWinEffect(199, 20)");   // just short of a big win
        // The second show must reuse the object of the first and not build another.
        Assert.Same(effect, Effect());
        Assert.True(effect.activeSelf);
        // Only the new burst: the particles frozen by the last hide are gone.
        Assert.Equal(120, Find("SlotScreen/BoardFrame/Board/WinEffect/ParticleSlot/Sparks").GetComponent<ParticleSystem>()!.particleCount);
        Assert.False(ripple.enabled);
        // No frame has been stepped since the call, so the current frame count is the one in the
        // message. "show 2" proves that the shows are counted across reuse.
        Assert.Contains("[Lua] win effect shown (win, show 2) at frame " + Time.frameCount, _log.Messages);

        // Closed while the effect is up: its stepping stops with it.
        Press("SlotScreen/TopBar/BackButton");
        Step(60);
        // One less than the count taken with the screen open. If the interrupted effect had left
        // its ticker behind, the number would be unchanged.
        Assert.Equal(tickers - 1, (int)(long)Vm.DoString("return #Ticker.list")[0]!);   // the screen's own went too
        Assert.True(ScriptProblems().Length == 0, string.Join("\n", ScriptProblems()));
    }

    /// <summary>
    /// The key is pasted into the Lua source as a field name, so it must be a valid Lua identifier
    /// whose value is a string.
    /// </summary>
    private static string XLuaConfig(string key) => (string)Vm.DoString("return Config." + key)[0]!;
}

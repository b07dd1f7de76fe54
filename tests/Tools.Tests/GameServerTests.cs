/*
 * Tests the slot rules directly and then through the TCP server that uses them. SlotGameTests
 * parses small JSON games and evaluates chosen stops, so each win can be worked out by hand.
 * SampleServerTests starts servers on free ports and talks to them through the private Client,
 * which frames JSON requests with a length prefix and checks that answers belong to them. Servers
 * made by a test are collected in a list and disposed after it.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using GameServer;

namespace Tools.Tests;

public sealed class SlotGameTests
{
    // Three reels of one row each so that a stop picks the symbol directly: a=0 b=1 W=2 S=3.
    private static SlotGame Tiny(string extra = "") => SlotGame.Parse("""
        { "name": "Tiny", "rows": 1, "startBalance": 1000, "bets": [2, 4], "bonusScatters": 3, "wheel": [2, 5],
          "symbols": [
            { "id": "a", "type": "Normal", "pays": { "3": 5 } },
            { "id": "b", "type": "Normal", "pays": { "3": 10 } },
            { "id": "W", "type": "Wild", "pays": { "3": 50 } },
            { "id": "S", "type": "Scatter", "pays": { "3": 2 } } ],
          "reels": [ ["a","b","W","S"], ["a","b","W","S"], ["a","b","W","S"] ],
          "lines": [ [0,0,0], [0,0,0] ]
        """ + extra + "}");

    /// <summary>
    /// Stops are indexes into the reels. A null symbol means that no line win is expected, even
    /// where scatters pay.
    /// </summary>
    [Theory]
    [InlineData("0,0,0", 20, "a", 3, 0, false)]        // three a on both lines: 5 x 2 per line x 2 lines
    [InlineData("1,2,1", 40, "b", 3, 0, false)]        // a wild stands in
    [InlineData("2,2,0", 20, "a", 3, 0, false)]        // leading wilds take the line's symbol
    [InlineData("2,2,2", 200, "W", 3, 0, false)]       // wilds only pay as wilds
    [InlineData("0,3,0", 0, null, 0, 1, false)]        // a scatter ends the run
    [InlineData("0,1,0", 0, null, 0, 0, false)]
    [InlineData("3,3,3", 8, null, 0, 3, true)]         // scatters pay anywhere on the total bet and start the wheel
    public void Spins_pay_by_the_lines_and_the_scatters(string stops, long win, string? symbol, int count, int scatters, bool bonus)
    {
        // The bet of 4 is spread over two lines, so each line stakes 2: three wilds give 50 x 2 x
        // 2 = 200. Scatters use the whole bet and count once, so three of them give 2 x 4 = 8.
        var outcome = Tiny().Evaluate(stops.Split(',').Select(int.Parse).ToArray(), 4);
        Assert.Equal(win, outcome.Win);
        Assert.Equal(scatters, outcome.Scatters);
        Assert.Equal(bonus, outcome.Bonus);
        if (symbol == null) Assert.Empty(outcome.LineWins);
        else Assert.All(outcome.LineWins, lw => { Assert.Equal(symbol, lw.Symbol); Assert.Equal(count, lw.Count); });
    }

    [Fact]
    public void Leading_wilds_pay_as_wilds_when_that_pays_more()
    {
        var game = SlotGame.Parse("""
            { "name": "T", "rows": 1, "startBalance": 0, "bets": [1], "bonusScatters": 3, "wheel": [],
              "symbols": [ { "id": "a", "type": "Normal", "pays": { "4": 1 } }, { "id": "W", "type": "Wild", "pays": { "3": 9 } } ],
              "reels": [ ["W"], ["W"], ["W"], ["a"] ], "lines": [ [0,0,0,0] ] }
            """);
        // The line W W W a can be read as four a, paying 1, or as three W, paying 9, and the
        // higher one wins. It is paid once, not as both.
        var outcome = game.Evaluate(new[] { 0, 0, 0, 0 }, 1);
        Assert.Equal(9, outcome.Win);
        // Lines are numbered from 1 in the result, so the only line is 1 and not 0.
        Assert.Equal(new LineWin(1, "W", 3, 9), Assert.Single(outcome.LineWins));
    }

    /// <summary>
    /// In order: a bet of 3 that two lines cannot share evenly, a reel naming a symbol that is not
    /// declared, a line pointing at row 1 when only row 0 exists, missing members, and JSON that is
    /// cut off. Even the syntax error must surface as InvalidDataException, so callers have one
    /// type to catch.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "T", "rows": 1, "startBalance": 0, "bets": [3], "bonusScatters": 3, "wheel": [], "symbols": [ { "id": "a", "type": "Normal", "pays": {} } ], "reels": [["a"],["a"],["a"]], "lines": [[0,0,0],[0,0,0]] }""", "bets")]
    [InlineData("""{ "name": "T", "rows": 1, "startBalance": 0, "bets": [1], "bonusScatters": 3, "wheel": [], "symbols": [ { "id": "a", "type": "Normal", "pays": {} } ], "reels": [["a"],["a"],["x"]], "lines": [[0,0,0]] }""", "unknown symbol")]
    [InlineData("""{ "name": "T", "rows": 1, "startBalance": 0, "bets": [1], "bonusScatters": 3, "wheel": [], "symbols": [ { "id": "a", "type": "Normal", "pays": {} } ], "reels": [["a"],["a"],["a"]], "lines": [[0,1,0]] }""", "lines")]
    [InlineData("""{ "name": "T", "rows": 1 }""", "game description")]
    [InlineData("""[1, 2""", "game description")]
    public void Bad_descriptions_are_refused_by_name(string json, string named)
    {
        var e = Assert.Throws<InvalidDataException>(() => SlotGame.Parse(json));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void The_sample_description_is_a_five_by_three_machine_with_a_wild_a_scatter_and_twenty_lines()
    {
        // Read from the test output folder, so the build has to copy the file there. It is a Lua
        // script that returns the JSON description as text, and Load takes it in that form.
        var game = SlotGame.Load(Path.Combine(AppContext.BaseDirectory, "FruitPartyGame.lua.bytes"));
        Assert.Equal(5, game.Reels.Length);
        Assert.Equal(3, game.Rows);
        Assert.Equal(20, game.Lines.Length);
        Assert.True(game.Symbols.Length >= 10);
        // Single fails on none as well as on two, so the sample must keep exactly one wild and one
        // scatter.
        Assert.Single(game.Symbols, s => s.IsWild);
        Assert.Single(game.Symbols, s => s.IsScatter);
        Assert.Equal(8, game.Wheel.Length);
    }
}

/// <summary>
/// Uses IAsyncLifetime because the servers are disposed asynchronously.
/// </summary>
public sealed class SampleServerTests : IAsyncLifetime
{
    private static readonly SlotGame Game = SlotGame.Load(Path.Combine(AppContext.BaseDirectory, "FruitPartyGame.lua.bytes"));
    /// <summary>
    /// The complete payload of a keep-alive frame. The server must return it byte for byte.
    /// </summary>
    private static readonly byte[] KeepAlive = Convert.FromHexString("04020A09006B0065006500700061006C006900760065000D00");
    private readonly List<SampleServer> _servers = new();

    /// <summary>
    /// Nothing to prepare: each test starts its servers with the options it needs.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var s in _servers) await s.DisposeAsync();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which the test then reads from server.Port. The
    /// fixed seed makes the spins repeatable, and a dropAfter of 0 means that connections are not
    /// dropped. Servers created without this helper must be added to _servers by hand.
    /// </summary>
    private SampleServer Start(int seed = 7, int dropAfter = 0)
    {
        var server = new SampleServer(Game, new ServerOptions { Port = 0, Seed = seed, DropAfterSpins = dropAfter });
        server.Start();
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// A blocking client for one connection. A frame in either direction is a four-byte big-endian
    /// length followed by that many bytes of payload.
    /// </summary>
    private sealed class Client : IDisposable
    {
        private readonly TcpClient _tcp = new();
        private readonly NetworkStream _stream;
        private int _id;

        public Client(int port)
        {
            _tcp.Connect("127.0.0.1", port);
            _stream = _tcp.GetStream();
            // A blocked read ends after ten seconds, so a server that does not answer cannot hang
            // the run.
            _stream.ReadTimeout = 10_000;
        }

        /// <summary>
        /// The length argument replaces the true one in the header, so a test can announce more
        /// bytes than it sends.
        /// </summary>
        public void SendRaw(byte[] payload, int? length = null)
        {
            var header = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(header, length ?? payload.Length);
            _stream.Write(header);
            _stream.Write(payload);
        }

        /// <summary>The next frame's payload, or null once the server closed.</summary>
        public byte[]? Receive()
        {
            var header = new byte[4];
            if (!Fill(header)) return null;
            var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
            return Fill(payload) ? payload : null;
        }

        /// <summary>
        /// One read may return only part of a frame, so this loops until the buffer is full. A read
        /// of 0 bytes means that the server closed, and a reset connection shows up as IOException;
        /// both give false, so a half-received frame is never handed on. An empty buffer is full at
        /// once.
        /// </summary>
        private bool Fill(byte[] buffer)
        {
            int read = 0;
            try
            {
                while (read < buffer.Length)
                {
                    int n = _stream.Read(buffer, read, buffer.Length - read);
                    if (n == 0) return false;
                    read += n;
                }
            }
            catch (IOException) { return false; }
            return true;
        }

        /// <summary>
        /// The fields are raw JSON that must start with a comma: ",\"bet\":20" gives
        /// {"id":1,"cmd":"spin","bet":20}. Ids count up from 1 per connection, and the answer must
        /// repeat both id and command, so a late or mixed-up answer fails here.
        /// </summary>
        public JsonElement Ask(string cmd, string fields = "")
        {
            int id = ++_id;
            SendRaw(Encoding.UTF8.GetBytes("{\"id\":" + id + ",\"cmd\":\"" + cmd + "\"" + fields + "}"));
            var answer = JsonDocument.Parse(Receive() ?? throw new IOException("closed")).RootElement;
            Assert.Equal(id, answer.GetProperty("id").GetInt32());
            Assert.Equal(cmd, answer.GetProperty("cmd").GetString());
            return answer;
        }

        public void Dispose() => _tcp.Dispose();
    }

    private static long Balance(JsonElement e) => e.GetProperty("balance").GetInt64();

    [Fact]
    public void Log_in_balance_and_spins_keep_the_books()
    {
        var server = Start();
        using var c = new Client(server.Port);
        // Asked before the log-in on purpose: a spin needs a user first.
        Assert.Equal("not logged in", c.Ask("spin", ",\"bet\":20").GetProperty("error").GetString());
        var login = c.Ask("login", ",\"user\":\"guest\"");
        Assert.True(login.GetProperty("ok").GetBoolean());
        long balance = Balance(login);
        Assert.Equal(Game.StartBalance, balance);
        Assert.Equal("bet not offered", c.Ask("spin", ",\"bet\":21").GetProperty("error").GetString());
        // Every spin must be accepted, so the balance has to stay at 100 or more throughout. The
        // fixed seed decides that, which matters when the sample game or the seed is changed.
        for (int i = 0; i < 40; i++)
        {
            var spin = c.Ask("spin", ",\"bet\":100");
            Assert.True(spin.GetProperty("ok").GetBoolean());
            int[] stops = spin.GetProperty("stops").EnumerateArray().Select(s => s.GetInt32()).ToArray();
            Assert.Equal(5, stops.Length);
            // The answer is what the shared rules give for its stops.
            var outcome = Game.Evaluate(stops, 100);
            Assert.Equal(outcome.Win, spin.GetProperty("win").GetInt64());
            // The reported win covers lines and scatters only; the wheel's win comes in a field of
            // its own.
            Assert.Equal(outcome.LineWins.Sum(l => l.Win) + outcome.ScatterWin, spin.GetProperty("win").GetInt64());
            // The segment is negative when the wheel did not turn, so zero already counts as a
            // bonus.
            Assert.Equal(outcome.Bonus, spin.GetProperty("wheelSegment").GetInt32() >= 0);
            // The test keeps its own running balance: a spin that wins 40 with no wheel win
            // changes it by -100 + 40 = -60. Adding up here and comparing each time shows the
            // first spin that goes wrong.
            balance += -100 + outcome.Win + spin.GetProperty("wheelWin").GetInt64();
            Assert.Equal(balance, Balance(spin));
        }
        // Checks the total twice, once over the wire and once in the server's own record. The two
        // refusals after it share this connection, so an unknown command must not close it.
        Assert.Equal(balance, Balance(c.Ask("balance")));
        Assert.Equal(balance, server.BalanceOf("guest"));
        Assert.Equal("unknown command", c.Ask("jackpot").GetProperty("error").GetString());
        Assert.Equal("bad user name", c.Ask("login", ",\"user\":\"../x\"").GetProperty("error").GetString());
    }

    [Fact]
    public void The_same_seed_gives_the_same_spins()
    {
        string Stops(SampleServer s)
        {
            using var c = new Client(s.Port);
            c.Ask("login", ",\"user\":\"p\"");
            // The Select is lazy, but Join runs it to the end before the client is disposed. Raw
            // JSON text is enough for the comparison, since both sides come from the same writer.
            return string.Join(";", Enumerable.Range(0, 10).Select(_ => c.Ask("spin", ",\"bet\":20").GetProperty("stops").GetRawText()));
        }
        // Two separate servers, each with its own random sequence starting at the same seed.
        Assert.Equal(Stops(Start(seed: 3)), Stops(Start(seed: 3)));
    }

    [Fact]
    public void Keep_alive_frames_come_back_and_bad_frames_end_the_connection()
    {
        var server = Start();
        using (var c = new Client(server.Port))
        {
            c.SendRaw(KeepAlive);
            Assert.Equal(KeepAlive, c.Receive());
        }
        // The cases are text that is not JSON, JSON that is not an object, a length above the
        // limit and a length of zero. The third sends only 8 bytes, so the server has to refuse it
        // from the header without waiting for the rest. Each case needs a new connection because
        // the previous one is closed.
        foreach (var (payload, length) in new (byte[], int?)[]
                 { (Encoding.UTF8.GetBytes("not json"), null), (Encoding.UTF8.GetBytes("[1]"), null), (new byte[8], SampleServer.MaxPayload + 1), (Array.Empty<byte>(), 0) })
        {
            using var c = new Client(server.Port);
            c.SendRaw(payload, length);
            Assert.Null(c.Receive());
        }
        // Still serving.
        using var after = new Client(server.Port);
        Assert.True(after.Ask("login", ",\"user\":\"u\"").GetProperty("ok").GetBoolean());
    }

    [Fact]
    public void A_dropped_connection_keeps_the_balance_for_the_next_log_in()
    {
        var server = Start(dropAfter: 2);
        long balance;
        using (var c = new Client(server.Port))
        {
            c.Ask("login", ",\"user\":\"guest\"");
            c.Ask("spin", ",\"bet\":20");
            // The second spin reaches the drop limit, but its answer still arrives; only the next
            // read finds the connection closed.
            balance = Balance(c.Ask("spin", ",\"bet\":20"));
            Assert.Null(c.Receive());
        }
        using var again = new Client(server.Port);
        // The balance belongs to the user name and not to the connection, so the new log-in
        // continues from it and does not get the start balance again.
        Assert.Equal(balance, Balance(again.Ask("login", ",\"user\":\"guest\"")));
    }

    [Fact]
    public void Fields_of_the_wrong_kind_and_a_short_balance_are_refused_and_the_connection_goes_on()
    {
        var poor = SlotGame.Parse("""
            { "name": "Poor", "rows": 1, "startBalance": 10, "bets": [20], "bonusScatters": 3, "wheel": [],
              "symbols": [ { "id": "a", "type": "Normal", "pays": { "3": 1 } } ], "reels": [["a"],["a"],["a"]], "lines": [[0,0,0]] }
            """);
        var server = new SampleServer(poor, new ServerOptions { Port = 0 });
        server.Start();
        _servers.Add(server);
        using var c = new Client(server.Port);
        // Sends text as it stands, because Ask always adds a numeric id and expects it back.
        JsonElement Raw(string json)
        {
            c.SendRaw(Encoding.UTF8.GetBytes(json));
            return JsonDocument.Parse(c.Receive() ?? throw new IOException("closed")).RootElement;
        }
        // An id that is text is not echoed, yet the log-in itself goes through.
        var noId = Raw("{\"id\":\"7\",\"cmd\":\"login\",\"user\":\"p\"}");
        Assert.False(noId.TryGetProperty("id", out _));
        Assert.True(noId.GetProperty("ok").GetBoolean());
        Assert.Equal("bet not offered", Raw("{\"cmd\":\"spin\",\"bet\":\"20\"}").GetProperty("error").GetString());
        // The number is far too large for a 64-bit integer and must be refused like any other bet,
        // not end the connection.
        Assert.Equal("bet not offered", Raw("{\"cmd\":\"spin\",\"bet\":1e300}").GetProperty("error").GetString());
        Assert.Equal("bad user name", Raw("{\"cmd\":\"login\",\"user\":12}").GetProperty("error").GetString());
        // The answer is not "not logged in": the failed log-in just before leaves user "p" logged
        // in. The bet of 20 is offered but exceeds the balance of 10, and the last check shows
        // that nothing was taken.
        Assert.Equal("balance too low", Raw("{\"cmd\":\"spin\",\"bet\":20}").GetProperty("error").GetString());
        Assert.Equal(10, server.BalanceOf("p"));
    }
}

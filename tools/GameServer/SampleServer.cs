/*
 * Serves a slot game to several clients at once, one task per connection. The accept loop takes a
 * connection slot and starts a session, which reads a frame, has it answered and writes the answer
 * until the client leaves, breaks a rule or falls silent. Balances and the random generator are
 * shared by the sessions and used under one lock; the current user and the spin count belong to a
 * single session. Start must come before Port is read for a free port, and disposal stops
 * accepting before it waits for the sessions.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace GameServer;

public sealed class ServerOptions
{
    /// <summary>0 takes a free port.</summary>
    public int Port { get; init; } = 1272;
    /// <summary>
    /// With a seed, the same spins in the same order over all connections give the same stops; null
    /// gives a different run each time.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>Test aid: a connection is closed after this many spin answers (0: never).</summary>
    public int DropAfterSpins { get; init; }
    /// <summary>
    /// Connections beyond this number are closed at once, not queued.
    /// </summary>
    public int MaxConnections { get; init; } = 32;
    /// <summary>A client silent this long is dropped; the game keeps alive every 25 s.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(120);
    public TextWriter Log { get; init; } = TextWriter.Null;
}

/// <summary>
/// The sample game server: loopback TCP, frames of a 4-byte big-endian length and a UTF-8 JSON payload. It answers
/// "login", "balance" and "spin" requests, echoes the game's keep-alive frame and keeps each user's balance for as
/// long as it runs. Every request is outside input: frames are bounded, bad ones end the connection.
/// </summary>
public sealed class SampleServer : IAsyncDisposable
{
    /// <summary>
    /// Counts the payload alone, without the four header bytes.
    /// </summary>
    public const int MaxPayload = 64 * 1024;
    public const int MaxUserName = 32;
    /// <summary>
    /// Balances are never removed, so this caps how far the table can grow; known users can still
    /// log in when it is full.
    /// </summary>
    public const int MaxUsers = 10_000;

    // The game's keep-alive payload: four fixed bytes, "keepalive" in UTF-16 big-endian, three fixed bytes.
    private static readonly byte[] KeepAlive =
    {
        0x04, 0x02, 0x0A, 0x09,
        0x00, 0x6B, 0x00, 0x65, 0x00, 0x65, 0x00, 0x70, 0x00, 0x61, 0x00, 0x6C, 0x00, 0x69, 0x00, 0x76, 0x00, 0x65,
        0x00, 0x0D, 0x00,
    };

    private readonly SlotGame _game;
    private readonly ServerOptions _options;
    private readonly TcpListener _listener;
    /// <summary>
    /// Cancelled once, on disposal; it ends the accept loop and is linked into each session's idle
    /// timer.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly Random _random;
    /// <summary>
    /// Guards _balances and _random, so that a spin's balance check, draws and new balance form one
    /// step.
    /// </summary>
    private readonly object _lock = new();
    private readonly Dictionary<string, long> _balances = new(StringComparer.Ordinal);
    /// <summary>
    /// One slot per open connection: taken in AcceptLoop, given back in the finally block of Serve.
    /// </summary>
    private readonly SemaphoreSlim _slots;
    /// <summary>
    /// Sessions that disposal must wait for; the list is its own lock.
    /// </summary>
    private readonly List<Task> _sessions = new();
    private Task? _accept;

    public SampleServer(SlotGame game, ServerOptions options)
    {
        _game = game;
        _options = options;
        _random = options.Seed is int seed ? new Random(seed) : new Random();
        _slots = new SemaphoreSlim(options.MaxConnections, options.MaxConnections);
        _listener = new TcpListener(IPAddress.Loopback, options.Port);
    }

    /// <summary>
    /// After Start this is the port really bound, which matters when the options ask for port 0.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Start()
    {
        _listener.Start();
        _accept = AcceptLoop();
    }

    /// <summary>The balance a user has now, or null before the user's first log-in.</summary>
    public long? BalanceOf(string user)
    {
        lock (_lock) return _balances.TryGetValue(user, out long b) ? b : null;
    }

    /// <summary>
    /// Ends on cancellation or a closed listener; a socket error of a single accept only moves on
    /// to the next one.
    /// </summary>
    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            // A zero timeout only tests for a free slot, so a full server refuses the client
            // without holding up the loop.
            if (!_slots.Wait(0))
            {
                Log("refused a connection: " + _options.MaxConnections + " open");
                client.Dispose();
                continue;
            }
            // Not awaited, so the loop can go on to the next client while this session runs.
            var task = Serve(client);
            lock (_sessions)
            {
                // Finished sessions are dropped at each new connection, which keeps the list from
                // growing over a long run.
                _sessions.RemoveAll(t => t.IsCompleted);
                _sessions.Add(task);
            }
        }
    }

    private async Task Serve(TcpClient client)
    {
        var header = new byte[4];
        string? user = null;
        int spins = 0;
        try
        {
            using (client)
            {
                client.NoDelay = true;
                // Disposing the client on shutdown breaks off a pending read or write, so the
                // session ends promptly.
                using var stopping = _stop.Token.Register(client.Dispose);
                var stream = client.GetStream();
                Log("client connected");
                while (!_stop.IsCancellationRequested)
                {
                    // A new timer for each frame covers header, payload and answer together, so
                    // sending single bytes slowly does not extend the time.
                    using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                    idle.CancelAfter(_options.IdleTimeout);
                    if (!await ReadExactly(stream, header, idle.Token)) break;
                    int length = BinaryPrimitives.ReadInt32BigEndian(header);
                    // Checked before the buffer is allocated. The length is signed, so a header of
                    // FF FF FF FF reads as -1 and is refused; 65536 is still accepted.
                    if (length <= 0 || length > MaxPayload) { Log("closing: frame length " + length); break; }
                    var payload = new byte[length];
                    if (!await ReadExactly(stream, payload, idle.Token)) break;
                    // The keep-alive payload is not JSON, so it must be caught here; Answer would
                    // return null for it and the connection would be closed.
                    if (payload.AsSpan().SequenceEqual(KeepAlive))
                    {
                        await WriteFrame(stream, payload, idle.Token);
                        continue;
                    }
                    var answer = Answer(payload, ref user, out bool wasSpin);
                    if (answer == null) { Log("closing: a payload that is not a JSON request"); break; }
                    // A client that does not read its answers is dropped when its idle time runs out.
                    await WriteFrame(stream, answer, idle.Token);
                    // The answer is already sent when the spin is counted: with a limit of 3 the
                    // client gets its third answer and is then cut off. Refused spins do not
                    // count.
                    if (wasSpin && _options.DropAfterSpins > 0 && ++spins >= _options.DropAfterSpins)
                    {
                        Log("closing after " + spins + " spins (test aid)");
                        break;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away, stayed silent or stopped reading too long, or the server stops.
        }
        catch (Exception e)
        {
            // One client's fault ends that client only.
            Log("closing after an error: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            _slots.Release();
            Log("client closed");
        }
    }

    /// <summary>
    /// Fills the whole buffer or returns false when the peer closes first, even in mid-frame.
    /// </summary>
    private static async Task<bool> ReadExactly(NetworkStream stream, byte[] buffer, CancellationToken token)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            // TCP may deliver a frame in pieces, so each read continues where the last one ended.
            int n = await stream.ReadAsync(buffer.AsMemory(read), token);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    private static async Task WriteFrame(NetworkStream stream, byte[] payload, CancellationToken token)
    {
        // Header and payload go out in one write, since with NoDelay a separate header could
        // travel as its own packet. A payload of 300 bytes starts with 00 00 01 2C.
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        await stream.WriteAsync(frame, token);
    }

    /// <summary>The answer to one request, or null when the payload is not a JSON object.</summary>
    internal byte[]? Answer(byte[] payload, ref string? user, out bool wasSpin)
    {
        wasSpin = false;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            // The id is echoed only if it is a whole number that fits a long; with 7.5 or "7" the
            // answer carries no id.
            long? id = root.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.Number && idValue.TryGetInt64(out long n) ? n : null;
            string cmd = root.TryGetProperty("cmd", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "";
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                if (id is long i) w.WriteNumber("id", i);
                w.WriteString("cmd", cmd);
                // Each handler writes its own fields into the open object and returns null, or
                // returns an error text before writing any, so a refusal holds only id, cmd, ok
                // and error.
                string? error = cmd switch
                {
                    "login" => Login(root, ref user, w),
                    "balance" => user == null ? "not logged in" : WriteBalance(w, user),
                    "spin" => Spin(root, user, w, ref wasSpin),
                    _ => "unknown command",
                };
                w.WriteBoolean("ok", error == null);
                if (error != null) w.WriteString("error", error);
                w.WriteEndObject();
            }
            return buffer.ToArray();
        }
    }

    /// <summary>
    /// Sets the session's user only after the name is accepted; a refused log-in leaves an earlier
    /// user in place.
    /// </summary>
    private string? Login(JsonElement root, ref string? user, Utf8JsonWriter w)
    {
        string name = root.TryGetProperty("user", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString()! : "";
        if (name.Length == 0 || name.Length > MaxUserName || !name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-'))
            return "bad user name";
        lock (_lock)
        {
            if (!_balances.ContainsKey(name) && _balances.Count >= MaxUsers) return "too many users";
            // Adds the start balance for a new name only; a returning user keeps the balance from
            // before.
            _balances.TryAdd(name, _game.StartBalance);
        }
        user = name;
        // Logs the length of the name, not the name itself.
        Log("log-in (user name of " + name.Length + " characters)");
        w.WriteString("user", name);
        return WriteBalance(w, name);
    }

    private string? WriteBalance(Utf8JsonWriter w, string user)
    {
        w.WriteNumber("balance", BalanceOf(user) ?? 0);
        return null;
    }

    /// <summary>
    /// Settles the spin under the lock and writes the answer after it, from local values, so the
    /// balance reported is the one this spin produced.
    /// </summary>
    private string? Spin(JsonElement root, string? user, Utf8JsonWriter w, ref bool wasSpin)
    {
        if (user == null) return "not logged in";
        // The bet must equal one of the game's listed bets, which also rules out zero or negative
        // bets unless the game lists them.
        if (!root.TryGetProperty("bet", out var b) || b.ValueKind != JsonValueKind.Number || !b.TryGetInt64(out long bet) || Array.IndexOf(_game.Bets, bet) < 0)
            return "bet not offered";
        SpinOutcome outcome;
        // Stays -1, with a wheel win of 0, when the spin brings no bonus.
        int segment = -1;
        long wheelWin = 0, balance;
        lock (_lock)
        {
            // The entry exists: user is set only after Login has stored it, and entries are not
            // removed.
            balance = _balances[user];
            if (balance < bet) return "balance too low";
            var stops = new int[_game.Reels.Length];
            // One draw per reel, in reel order; the wheel draw follows only on a bonus.
            for (int r = 0; r < stops.Length; r++) stops[r] = _random.Next(_game.Reels[r].Length);
            outcome = _game.Evaluate(stops, bet);
            if (outcome.Bonus)
            {
                segment = _random.Next(_game.Wheel.Length);
                wheelWin = _game.Wheel[segment] * bet;
            }
            // With a balance of 100, a bet of 10, a line and scatter outcome of 25 and a wheel
            // entry of 5, the wheel pays 50 and the new balance is 165.
            balance = balance - bet + outcome.Win + wheelWin;
            _balances[user] = balance;
        }
        // Set only for a settled spin, which is what the drop-after count relies on.
        wasSpin = true;
        w.WriteNumber("bet", bet);
        w.WriteStartArray("stops");
        foreach (int s in outcome.Stops) w.WriteNumberValue(s);
        w.WriteEndArray();
        w.WriteStartArray("lineWins");
        foreach (var lw in outcome.LineWins)
        {
            w.WriteStartObject();
            w.WriteNumber("line", lw.Line);
            w.WriteString("symbol", lw.Symbol);
            w.WriteNumber("count", lw.Count);
            w.WriteNumber("win", lw.Win);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("scatters", outcome.Scatters);
        w.WriteNumber("scatterWin", outcome.ScatterWin);
        w.WriteNumber("win", outcome.Win);
        w.WriteNumber("wheelSegment", segment);
        w.WriteNumber("wheelWin", wheelWin);
        w.WriteNumber("balance", balance);
        return null;
    }

    private void Log(string line)
    {
        // Sessions log concurrently, so the writer is locked for each line.
        lock (_options.Log) _options.Log.WriteLine("[GameServer] " + line);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        // Once the accept loop has ended no session can be added, so the copy taken next is
        // complete.
        if (_accept != null) await _accept;
        Task[] running;
        lock (_sessions) running = _sessions.ToArray();
        await Task.WhenAll(running);
        // Disposed last, because running sessions still use its token.
        _stop.Dispose();
    }
}

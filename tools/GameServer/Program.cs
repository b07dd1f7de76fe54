/*
 * Starts the game server from command-line options and keeps it up until Ctrl+C or process exit.
 * Options are checked first, then the game is loaded, then the port is opened: a wrong option
 * returns 2, a game rejected as invalid data or a port that cannot be opened returns 3. The main
 * thread then waits on an event, and the server is disposed before 0 is returned.
 */
using System.Globalization;
using GameServer;

const string Usage = """
GameServer: the sample slot game's server on loopback TCP (4-byte big-endian length, UTF-8 JSON payload).
  --port N          port on 127.0.0.1 (default 1272, the local game server of the developer settings; 0 takes a free one)
  --game FILE       the game description (default FruitPartyGame.lua.bytes beside the server)
  --seed N          seed of the reel stops (default: random)
  --drop-after N    test aid: close each connection after N spin answers
  --help, -h        this text
""";

int port = 1272, dropAfter = 0;
int? seed = null;
string game = Path.Combine(AppContext.BaseDirectory, "FruitPartyGame.lua.bytes");
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    if (a is "--help" or "-h") { Console.Out.Write(Usage); return 0; }
    if (i + 1 >= args.Length) return Fail("missing value after " + a);
    // Past the help options each option takes a value, so a pass consumes two arguments; a
    // repeated option keeps its last value.
    string v = args[++i];
    switch (a)
    {
        // NumberStyles.None admits digits only, so "-1" and "65536" both miss this case and end in
        // the default one.
        case "--port" when int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535: port = p; break;
        case "--seed" when int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s): seed = s; break;
        case "--drop-after" when int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int d): dropAfter = d; break;
        case "--game": game = v; break;
        default: return Fail("bad option or value: " + a + " " + v);
    }
}

SlotGame slot;
try { slot = SlotGame.Load(game); }
catch (InvalidDataException e) { Console.Error.WriteLine(e.Message); return 3; }

var server = new SampleServer(slot, new ServerOptions { Port = port, Seed = seed, DropAfterSpins = dropAfter, Log = Console.Out });
try { server.Start(); }
catch (System.Net.Sockets.SocketException e) { Console.Error.WriteLine("cannot listen on 127.0.0.1:" + port + ": " + e.Message); return 3; }
Console.Out.WriteLine("[GameServer] " + slot.Name + " listening on 127.0.0.1:" + server.Port);
Console.Out.Flush();

using var stopped = new ManualResetEventSlim();
// Cancelling the key press keeps the process alive, so that the wait below returns and the server
// is disposed in order.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopped.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.Set();
stopped.Wait();
await server.DisposeAsync();
return 0;

static int Fail(string message)
{
    Console.Error.WriteLine(message + " (--help lists the options)");
    return 2;
}

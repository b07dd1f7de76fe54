using System.Text.Json;

namespace GameServer;

/// <summary>
/// A line slot read from the sample's game description: symbols with their pays, reel strips, rows, pay lines,
/// the offered bets, the scatter count that starts the bonus wheel and the wheel's prizes (multiples of the bet).
/// The sample scripts evaluate spins by the same rules, so both sides agree on every win.
/// </summary>
public sealed class SlotGame
{
    public const int MaxSymbols = 64, MaxReels = 8, MaxRows = 8, MaxStrip = 512, MaxLines = 100, MaxBets = 32, MaxWheel = 32;
    public const long MaxBet = 1_000_000_000;

    public sealed record Symbol(string Id, string Type, int Pay3, int Pay4, int Pay5)
    {
        public bool IsWild => Type == "Wild";
        public bool IsScatter => Type == "Scatter";
        public int Pay(int count) => count switch { 3 => Pay3, 4 => Pay4, >= 5 => Pay5, _ => 0 };
    }

    public required string Name { get; init; }
    public required int Rows { get; init; }
    public required long StartBalance { get; init; }
    public required long[] Bets { get; init; }
    public required Symbol[] Symbols { get; init; }
    /// <summary>Each reel's strip as symbol indexes.</summary>
    public required int[][] Reels { get; init; }
    /// <summary>Each line's row per reel.</summary>
    public required int[][] Lines { get; init; }
    public required int BonusScatters { get; init; }
    public required long[] Wheel { get; init; }

    public static SlotGame Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new InvalidDataException("game description not found: " + path);
        if (info.Length > 1 << 20) throw new InvalidDataException("game description over 1 MiB: " + path);
        return Parse(Unwrap(File.ReadAllText(path)));
    }

    /// <summary>The JSON text of a description, given plain or as the scripts' module that returns it as a long string.</summary>
    public static string Unwrap(string text)
    {
        int open = text.IndexOf("return [==[", StringComparison.Ordinal);
        if (open < 0) return text;
        int start = open + "return [==[".Length, end = text.IndexOf("]==]", start, StringComparison.Ordinal);
        if (end < 0) throw new InvalidDataException("game description: the module's long string is not closed");
        return text[start..end];
    }

    /// <summary>Reads and checks a description; anything out of shape is an <see cref="InvalidDataException"/>.</summary>
    public static SlotGame Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            var symbolList = Array(root, "symbols", MaxSymbols).Select(s =>
            {
                var pays = s.GetProperty("pays");
                return new Symbol(s.GetProperty("id").GetString() ?? throw Bad("symbol id"), s.GetProperty("type").GetString() ?? "Normal",
                    PayOf(pays, "3"), PayOf(pays, "4"), PayOf(pays, "5"));
            }).ToArray();
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < symbolList.Length; i++)
                if (!index.TryAdd(symbolList[i].Id, i)) throw Bad("symbol " + symbolList[i].Id + " twice");
            int rows = root.GetProperty("rows").GetInt32();
            if (rows < 1 || rows > MaxRows) throw Bad("rows");
            var reels = Array(root, "reels", MaxReels).Select(r => Array(r, null, MaxStrip)
                .Select(e => index.TryGetValue(e.GetString() ?? "", out int k) ? k : throw Bad("unknown symbol on a reel: " + e.GetString())).ToArray()).ToArray();
            if (reels.Length < 3 || reels.Any(r => r.Length < rows)) throw Bad("reels");
            var lines = Array(root, "lines", MaxLines).Select(l => Array(l, null, MaxReels).Select(e => e.GetInt32()).ToArray()).ToArray();
            if (lines.Length == 0 || lines.Any(l => l.Length != reels.Length || l.Any(row => row < 0 || row >= rows))) throw Bad("lines");
            var bets = Array(root, "bets", MaxBets).Select(e => e.GetInt64()).ToArray();
            if (bets.Length == 0 || bets.Any(b => b <= 0 || b > MaxBet || b % lines.Length != 0)) throw Bad("bets (each a positive multiple of the line count)");
            var wheel = Array(root, "wheel", MaxWheel).Select(e => e.GetInt64()).ToArray();
            if (wheel.Any(p => p < 0 || p > 10_000)) throw Bad("wheel prizes");
            long start = root.GetProperty("startBalance").GetInt64();
            if (start < 0 || start > 1_000_000_000_000_000) throw Bad("startBalance");
            int bonus = root.GetProperty("bonusScatters").GetInt32();
            if (bonus < 1 || bonus > reels.Length * rows) throw Bad("bonusScatters");
            return new SlotGame
            {
                Name = root.GetProperty("name").GetString() ?? "",
                Rows = rows, StartBalance = start, Bets = bets, Symbols = symbolList, Reels = reels, Lines = lines,
                BonusScatters = bonus, Wheel = wheel,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("game description: " + e.Message, e);
        }
    }

    private static int PayOf(JsonElement pays, string count)
    {
        int pay = pays.TryGetProperty(count, out var p) ? p.GetInt32() : 0;
        return pay is >= 0 and <= 100_000 ? pay : throw Bad("pay");
    }

    private static IEnumerable<JsonElement> Array(JsonElement e, string? name, int max)
    {
        var a = name == null ? e : e.GetProperty(name);
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() > max) throw Bad((name ?? "list") + " (at most " + max + " entries)");
        return a.EnumerateArray();
    }

    private static InvalidDataException Bad(string what) => new("game description: bad " + what);

    /// <summary>The symbol index shown at a row of a reel stopped at <paramref name="stop"/> (row 0 at the top).</summary>
    public int SymbolAt(int reel, int stop, int row) => Reels[reel][(stop + row) % Reels[reel].Length];

    /// <summary>
    /// Wins of one set of stops. A line pays for the run from the first reel: the first symbol that is not wild
    /// sets the line's symbol and wilds stand in for it; a scatter ends the run. The leading wilds alone pay as
    /// wilds when that pays more. Scatters pay anywhere, on the total bet.
    /// </summary>
    public SpinOutcome Evaluate(int[] stops, long bet)
    {
        long perLine = bet / Lines.Length;
        var lineWins = new List<LineWin>();
        long win = 0;
        int wild = System.Array.FindIndex(Symbols, x => x.IsWild);
        for (int l = 0; l < Lines.Length; l++)
        {
            int target = -1, count = 0, wilds = 0;
            for (int r = 0; r < Reels.Length; r++)
            {
                var s = SymbolAt(r, stops[r], Lines[l][r]);
                var sym = Symbols[s];
                if (sym.IsScatter) break;
                if (sym.IsWild) { count++; if (target < 0) wilds++; continue; }
                if (target < 0) { target = s; count++; continue; }
                if (s != target) break;
                count++;
            }
            long pay = target >= 0 ? Symbols[target].Pay(count) * perLine : 0;
            // A leading run of wilds may pay more as wilds than what follows it.
            if (wild >= 0 && wilds > 0 && Symbols[wild].Pay(wilds) * perLine > pay) { pay = Symbols[wild].Pay(wilds) * perLine; target = wild; count = wilds; }
            if (pay > 0) { lineWins.Add(new LineWin(l + 1, Symbols[target].Id, count, pay)); win += pay; }
        }
        int scatters = 0, scatter = -1;
        for (int r = 0; r < Reels.Length; r++)
            for (int row = 0; row < Rows; row++)
            {
                int s = SymbolAt(r, stops[r], row);
                if (Symbols[s].IsScatter) { scatters++; scatter = s; }
            }
        long scatterWin = scatter >= 0 ? Symbols[scatter].Pay(scatters) * bet : 0;
        return new SpinOutcome(stops, lineWins, scatters, scatterWin, win + scatterWin, scatters >= BonusScatters && Wheel.Length > 0);
    }
}

public sealed record LineWin(int Line, string Symbol, int Count, long Win);

public sealed record SpinOutcome(int[] Stops, List<LineWin> LineWins, int Scatters, long ScatterWin, long Win, bool Bonus);

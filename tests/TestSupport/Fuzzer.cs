/*
 * Feeds mutated copies of valid samples to a parser and reports the first input that breaks its
 * contract. Run starts a worker thread that draws inputs from Next and parses them in turn, while
 * the calling thread polls the worker's progress and throws if it failed or hung. Next edits raw
 * bytes through Mutate or, when made by ForJson, about half the time edits a parsed tree through
 * NextTree and Edit. All choices come from one seeded Random, so an input depends on the seed, the
 * samples, the tokens and the draws made before it; a second Run continues the sequence.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TestSupport;

/// <summary>
/// Mutation fuzzing of a parser: a fixed seed, inputs mutated from valid samples, run one after another on a thread
/// of their own while the calling thread guards against a hang. An exception the parser does not promise, or an
/// input that runs past the hang limit, fails the run; the input is saved under the temporary folder for replay.
/// </summary>
public sealed class Fuzzer
{
    /// <summary>
    /// Edges of the 8-, 16- and 32-bit ranges, where length and offset arithmetic tends to break.
    /// </summary>
    private static readonly int[] s_words = { 0, 1, -1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x10000, int.MaxValue, int.MinValue };
    private static readonly byte[] s_bytes = { 0, 1, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'-', (byte)'0', (byte)'9', (byte)'\\', (byte)'\n' };

    /// <summary>JSON fragments worth splicing into JSON samples.</summary>
    public static readonly string[] JsonTokens =
    {
        "null", "true", "false", "0", "-1", "1e309", "-1e309", "1.5", "4294967296", "\"\"", "\"x\"", "[]", "{}", "[null]",
        "{\"a\":null}", "[[[[[[[[", "]]]]", "\"\\u0000\"", "\"\\ud800\"", "NaN", "\"#FFFFFFFF\"", "[1,2,3,4]", ",", ":",
    };

    private readonly byte[][] _samples;
    /// <summary>
    /// Not thread-safe: while Run is going, its worker draws from it, so Next must not be called
    /// elsewhere. Adding or reordering draws changes the inputs a seed produces.
    /// </summary>
    private readonly Random _rng;
    private readonly byte[][] _tokens;
    /// <summary>
    /// Set only by ForJson. An entry is null when its sample is the JSON literal null.
    /// </summary>
    private readonly JsonNode?[]? _trees;

    /// <summary>
    /// A fuzzer for JSON: half the inputs are edits of the parsed samples that stay valid JSON (values of another
    /// kind, nulls, removals, copies, renamed keys), so they reach past the JSON reader; the rest are byte mutations.
    /// </summary>
    public static Fuzzer ForJson(int seed, params byte[][] samples)
    {
        // Samples may hold comments and trailing commas. Tree edits write them out as plain JSON,
        // while byte mutations start from the original text.
        var opts = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        return new Fuzzer(seed, samples, JsonTokens, samples.Select(s => JsonNode.Parse(s, documentOptions: opts)).ToArray());
    }

    private Fuzzer(int seed, IEnumerable<byte[]> samples, IEnumerable<string>? tokens, JsonNode?[] trees) : this(seed, samples, tokens)
    {
        _trees = trees;
    }

    public Fuzzer(int seed, IEnumerable<byte[]> samples, IEnumerable<string>? tokens = null)
    {
        // Copies the list but shares the byte arrays; Next copies a sample before changing it.
        _samples = samples.ToArray();
        if (_samples.Length == 0) throw new ArgumentException("A fuzzer needs a sample.");
        _rng = new Random(seed);
        _tokens = (tokens ?? Array.Empty<string>()).Select(Encoding.UTF8.GetBytes).ToArray();
    }

    /// <summary>Longest one input may take before the run counts as hung.</summary>
    public TimeSpan HangLimit { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Feeds <paramref name="count"/> inputs to <paramref name="parse"/>. <paramref name="ownFailure"/> names the
    /// exceptions that are the parser's documented way to refuse; <paramref name="perThread"/> makes what the parse
    /// thread needs (an engine world, for one) and is disposed when it ends.
    /// </summary>
    public void Run(string what, int count, Action<byte[]> parse, Func<Exception, bool>? ownFailure = null, Func<IDisposable>? perThread = null)
    {
        // -1 until the first input starts, then the index of the running input, and count once the
        // loop has ended. The hang guard ignores both outer values, so set-up and clean-up are not
        // timed.
        int current = -1;
        long startedAt = 0;
        byte[]? input = null;
        (int Index, byte[] Input, Exception Error)? failure = null;
        // Like failure, needs no Volatile: it is read only after Join has seen the worker end,
        // which makes its writes visible.
        Exception? setUpError = null;
        // The 16 MiB stack gives deeply nested inputs room to recurse, since a stack overflow
        // can't be caught and would end the process. As a background thread, a hung worker doesn't
        // keep the process alive.
        var worker = new Thread(() =>
        {
            IDisposable? context = null;
            // Runs on the worker because what it makes may be tied to the thread that uses it.
            try { context = perThread?.Invoke(); }
            catch (Exception e) { setUpError = e; return; }
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var next = Next();
                    // Input and start time are published before the index, so a guard that sees
                    // index i doesn't pair it with the previous input's start time.
                    Volatile.Write(ref input, next);
                    Volatile.Write(ref startedAt, Stopwatch.GetTimestamp());
                    Volatile.Write(ref current, i);
                    // An exception that ownFailure accepts counts as a proper refusal and the loop
                    // goes on. Without ownFailure, any exception ends the run.
                    try { parse(next); }
                    catch (Exception e) when (ownFailure?.Invoke(e) == true) { }
                    catch (Exception e)
                    {
                        failure = (i, next, e);
                        return;
                    }
                }
            }
            finally
            {
                Volatile.Write(ref current, count);
                context?.Dispose();
            }
        }, 16 * 1024 * 1024) { IsBackground = true, Name = "fuzz " + what };
        worker.Start();
        while (!worker.Join(50))
        {
            int i = Volatile.Read(ref current);
            if (i < 0 || i >= count) continue;
            // Reading the index again drops the report if the worker has moved on meanwhile. The
            // hung thread is not stopped; it is left behind when this throws.
            if (Stopwatch.GetElapsedTime(Volatile.Read(ref startedAt)) > HangLimit && Volatile.Read(ref current) == i)
                throw new InvalidOperationException($"{what}: input {i} ran past {HangLimit.TotalSeconds} s (saved as {Save(what, i, Volatile.Read(ref input)!)})");
        }
        if (setUpError != null) throw new InvalidOperationException($"{what}: set-up failed: {setUpError}");
        if (failure is { } f)
            throw new InvalidOperationException($"{what}: input {f.Index} threw (saved as {Save(what, f.Index, f.Input)}): {f.Error}");
    }

    private static string Save(string what, int index, byte[] input)
    {
        string dir = Path.Combine(Path.GetTempPath(), "slothost-fuzz");
        Directory.CreateDirectory(dir);
        // For "glb parse" and index 17 the name is "glbparse-17.bin"; a later failure with the
        // same name and index overwrites it.
        string path = Path.Combine(dir, string.Concat(what.Where(char.IsLetterOrDigit)) + "-" + index + ".bin");
        File.WriteAllBytes(path, input);
        return path;
    }

    /// <summary>The next input: one to four mutations of a sample, now and then spliced with another.</summary>
    public byte[] Next()
    {
        if (_trees != null && _rng.Next(2) == 0) return NextTree();
        var b = new List<byte>(_samples[_rng.Next(_samples.Length)]);
        // Caps growth from insertions: a 100-byte sample may become at most 1424 bytes.
        int limit = b.Count * 4 + 1024;
        int mutations = 1 + _rng.Next(4);
        for (int m = 0; m < mutations; m++) Mutate(b);
        if (b.Count > limit) b.RemoveRange(limit, b.Count - limit);
        return b.ToArray();
    }

    private void Mutate(List<byte> b)
    {
        // A random index of an existing byte; Pos(1) also allows the end, for insertions. It gives
        // 0 on an empty list, so cases that read or overwrite a byte check the count first.
        int Pos(int extra = 0) => b.Count + extra <= 0 ? 0 : _rng.Next(b.Count + extra);
        switch (_rng.Next(10))
        {
            case 0:
                if (b.Count > 0) { int p = Pos(); b[p] ^= (byte)(1 << _rng.Next(8)); }
                break;
            case 1:
                if (b.Count > 0) b[Pos()] = s_bytes[_rng.Next(s_bytes.Length)];
                break;
            case 2:
            {
                // A word of an interesting value, big- or little-endian, 2 or 4 bytes wide.
                int width = _rng.Next(2) == 0 ? 2 : 4;
                if (b.Count < width) break;
                int p = _rng.Next(b.Count - width + 1);
                uint v = (uint)s_words[_rng.Next(s_words.Length)];
                bool big = _rng.Next(2) == 0;
                // 0x8000 at width 2 is written as 80 00 big-endian or 00 80 little-endian. Higher
                // bits are dropped, so 0x10000 at width 2 becomes zero.
                for (int i = 0; i < width; i++) b[p + i] = (byte)(v >> (8 * (big ? width - 1 - i : i)));
                break;
            }
            case 3:
                // Removes one byte up to about an eighth: with 80 bytes, 1 to 10, cut short at the
                // end.
                if (b.Count > 0) { int p = Pos(); b.RemoveRange(p, Math.Min(b.Count - p, 1 + _rng.Next(Math.Max(1, b.Count / 8)))); }
                break;
            case 4:
                if (b.Count > 0)
                {
                    int p = Pos(), len = Math.Min(b.Count - p, 1 + _rng.Next(64));
                    // GetRange makes a separate list, so the copied run is unaffected by inserting
                    // into its source.
                    b.InsertRange(Pos(1), b.GetRange(p, len));
                }
                break;
            // Two of the ten cases lead here, which doubles the weight of tokens. Without tokens,
            // a random byte is overwritten instead.
            case 5:
            case 6:
                if (_tokens.Length > 0) b.InsertRange(Pos(1), _tokens[_rng.Next(_tokens.Length)]);
                else if (b.Count > 0) b[Pos()] = (byte)_rng.Next(256);
                break;
            case 7:
                // Cuts off the tail; position 0 leaves an empty input.
                if (b.Count > 1) { int p = Pos(); b.RemoveRange(p, b.Count - p); }
                break;
            case 8:
                if (_tokens.Length > 0 && b.Count > 0)
                {
                    // Replace a run with a token: a value of another kind in its place.
                    int p = Pos(), len = Math.Min(b.Count - p, 1 + _rng.Next(12));
                    b.RemoveRange(p, len);
                    b.InsertRange(p, _tokens[_rng.Next(_tokens.Length)]);
                }
                break;
            default:
            {
                var other = _samples[_rng.Next(_samples.Length)];
                if (other.Length == 0 || b.Count == 0) break;
                int from = _rng.Next(other.Length), len = Math.Min(other.Length - from, 1 + _rng.Next(256));
                int at = Pos();
                // Near the end fewer bytes are removed than inserted: in 100 bytes, at 90 with a
                // run of 30, 10 go and 30 come, giving 120.
                b.RemoveRange(at, Math.Min(b.Count - at, len));
                b.InsertRange(at, other.AsSpan(from, len).ToArray());
                break;
            }
        }
    }

    /// <summary>
    /// Factories rather than values, because a JsonNode can have one parent and a shared instance
    /// could not be inserted twice.
    /// </summary>
    private static readonly Func<JsonNode?>[] s_values =
    {
        () => null, () => 0, () => -1, () => 1e308, () => -5.5, () => 4294967296L, () => "", () => "x", () => "#FF00FF80",
        () => true, () => false, () => new string('w', 5000), () => new JsonArray(), () => new JsonObject(),
        () => new JsonArray((JsonNode?)null), () => new JsonObject { ["a"] = null }, () => new JsonArray(1, 2, 3, 4),
        () => "\u0000", () => "../../x", () => "Assets/AssetsPackage/UI/Common/Sheet.png",
    };

    private static readonly string[] s_keys = { "", "x", "name", "type", "path", "entry", "ref", "asset", "sub", "fields", "PATH", "\u0000", "0" };

    private byte[] NextTree()
    {
        // Edit changes nodes in place, so it works on a clone and the parsed sample stays intact.
        var tree = _trees![_rng.Next(_trees.Length)]?.DeepClone();
        int edits = 1 + _rng.Next(3);
        for (int e = 0; e < edits; e++) tree = Edit(tree);
        return Encoding.UTF8.GetBytes(tree?.ToJsonString() ?? "null");
    }

    /// <summary>
    /// Makes one random change and returns the root to go on with, which is a different node when
    /// the root itself was replaced.
    /// </summary>
    private JsonNode? Edit(JsonNode? root)
    {
        var nodes = new List<JsonNode?>();
        void Walk(JsonNode? n)
        {
            // JSON nulls are listed as C# nulls. The root is added first, so the list has at least
            // one entry.
            nodes.Add(n);
            if (n is JsonObject o) foreach (var kv in o) Walk(kv.Value);
            else if (n is JsonArray a) foreach (var x in a) Walk(x);
        }
        Walk(root);
        var target = nodes[_rng.Next(nodes.Count)];
        JsonNode? replacement;
        switch (_rng.Next(6))
        {
            case 0:
                replacement = null;
                break;
            case 1:
                replacement = s_values[_rng.Next(s_values.Length)]();
                break;
            case 2:
                // The clone has no parent, so it can be inserted anywhere, even when it contains
                // the target.
                replacement = nodes[_rng.Next(nodes.Count)]?.DeepClone();
                break;
            case 3:
                // The root and JSON nulls have no parent to remove them from, so the tree stays as
                // it is.
                if (target?.Parent is JsonObject po) { po.Remove(target.GetPropertyName()); return root; }
                if (target?.Parent is JsonArray pa) { pa.Remove(target); return root; }
                return root;
            case 4:
                if (target is JsonArray arr && arr.Count > 0)
                {
                    var item = arr[_rng.Next(arr.Count)];
                    // Adds 2 to 41 copies of one element.
                    for (int i = 0, n = 2 + _rng.Next(40); i < n; i++) arr.Add(item?.DeepClone());
                    return root;
                }
                if (target is JsonObject obj && obj.Count > 0)
                {
                    var kv = obj.ElementAt(_rng.Next(obj.Count));
                    var value = kv.Value?.DeepClone();
                    // Removed before the new name is set, since both may be the same. If another
                    // property already has the new name, its value is replaced.
                    obj.Remove(kv.Key);
                    obj[s_keys[_rng.Next(s_keys.Length)]] = value;
                    return root;
                }
                replacement = null;
                break;
            default:
                replacement = new JsonArray(target?.DeepClone());
                break;
        }
        if (target == null) return root == null ? replacement : root; // a JSON null has no place to find
        // No parent means the target is the root, so the replacement becomes the whole tree.
        if (target.Parent == null) return replacement;
        if (target.Parent is JsonObject parentObject) parentObject[target.GetPropertyName()] = replacement;
        else if (target.Parent is JsonArray parentArray) parentArray[parentArray.IndexOf(target)] = replacement;
        return root;
    }
}

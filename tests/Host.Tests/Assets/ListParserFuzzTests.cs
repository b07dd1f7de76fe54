/*
 * Feeds randomly damaged list texts to four parsers, one test case per parser name. For each input
 * the test calls Mutate on the matching sample, passes the result to Parse, and lets IsOwnFailure
 * sort a thrown exception into expected or unexpected. The parser name links the case list, the
 * sample choice, Parse and IsOwnFailure, so a new name needs a branch in each; without one it
 * would be run as limits but allowed no failures.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using AssetBundles;
using TestSupport;

namespace Host.Tests.Assets;

/// <summary>
/// Mutated lists from valid samples, a fixed seed, each parse under a hang guard: no parser fails with anything but
/// its own failure, and the server-list check never fails at all.
/// </summary>
public sealed class ListParserFuzzTests
{
    /// <summary>
    /// Upper bound per parser; the loop ends sooner once five unexpected results are collected.
    /// </summary>
    private const int Inputs = 2500;
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Also used undamaged in the limits case, as the list that the limits are applied to. The
    /// third row ends in an empty field.
    /// </summary>
    private const string Catalogue =
        "lua.assetbundle,1,1,3141592653,2000,2,2,0123456789abcdef0123456789abcdef\n" +
        "ui/common.assetbundle,1,0,17,300,1,0,fedcba9876543210fedcba9876543210\n" +
        "localization/german/common.assetbundle,0,1,0,0,1,0,\n" +
        "assetspath_bytes.assetbundle,1,1,99,1200,7,7\n";

    /// <summary>
    /// The lobby bundle is listed twice, the second time with a trailing comma, so repeats and
    /// empty names occur even before mutation.
    /// </summary>
    private const string Dependencies =
        ":build 2101\n" +
        "ui/lobby.assetbundle:ui/common.assetbundle,shaders.assetbundle\n" +
        "ui/common.assetbundle:shaders.assetbundle\n" +
        "ui/lobby.assetbundle:lua.assetbundle,\n";

    private const string PathMap =
        "BUILDINFO,fixture\n" +
        "ui/lobby.assetbundle,UI/[Lobby/[a.png,b.prefab]]\n" +
        "ui/special.assetbundle,UI/[Lobby/[c.png]]\n" +
        "crc1,[1,2,3,]\n" +
        "lua.assetbundle,Lua/\n";

    private const string Limits = """
        {
          "checkCRC": ["ui/a.assetbundle"],
          "LimitList": [ { "MaxAppVer": [3, 0, 0], "ResList": [ { "name": "ui/a.assetbundle", "md5": "m3", "ver": 3, "crc": 5, "size": 9, "package": 1 } ] } ],
          "buildRemove": [ { "name": "ui/b.assetbundle" } ],
          "buildModify": [ { "name": "ui/c.assetbundle", "package": "true", "update": "false" } ]
        }
        """;

    /// <summary>
    /// Separators and keywords of the samples, mixed with control characters and numbers at the
    /// edges: 4294967296 is one more than an unsigned 32-bit field can hold.
    /// </summary>
    private static readonly string[] Pieces = { ",", "\n", "\r\n", ":", "[", "]", "|", "/", "..", "0", "-1", "4294967296", "99999999999", "\0", "\u0001", "\uFEFF", "é", " ", "{", "}", "\"", "crc", "BUILDINFO," };

    /// <summary>One mutation of <paramref name="sample"/>: flips, inserts, deletions, repeats or a cut.</summary>
    private static string Mutate(Random rnd, string sample)
    {
        var sb = new StringBuilder(sample);
        int edits = 1 + rnd.Next(6);
        // Edits build on each other, so a later one may hit text that an earlier one inserted, or
        // an empty text after a cut.
        for (int e = 0; e < edits; e++)
        {
            // With an empty text the position is 0, and each case below copes: inserts work, the
            // removal and the repeat take zero characters, and the flip is skipped.
            int at = sb.Length == 0 ? 0 : rnd.Next(sb.Length);
            switch (rnd.Next(6))
            {
                case 0: if (sb.Length > 0) sb[at] = (char)rnd.Next(0, 0x250); break;
                case 1: sb.Insert(at, Pieces[rnd.Next(Pieces.Length)]); break;
                case 2: sb.Remove(at, Math.Min(sb.Length - at, 1 + rnd.Next(12))); break;
                case 3:
                    // Copies up to 40 characters and inserts them 1 to 19 times, so one edit adds
                    // at most 760 characters.
                    int len = Math.Min(sb.Length - at, 1 + rnd.Next(40));
                    string part = sb.ToString(at, len);
                    for (int r = rnd.Next(1, 20); r > 0; r--) sb.Insert(at, part);
                    break;
                case 4: sb.Length = at; break;
                // A run of up to 30 equal digits, long enough to overflow 32-bit and 64-bit
                // numbers.
                default: sb.Insert(at, new string((char)('0' + rnd.Next(10)), 1 + rnd.Next(30))); break;
            }
        }
        return sb.ToString();
    }

    public static TheoryData<string> Parsers => new() { "catalogue", "dependencies", "pathmap", "limits" };

    [Theory]
    [MemberData(nameof(Parsers))]
    public void Mutated_lists_end_in_a_result_or_the_parsers_own_failure(string parser)
    {
        using var w = new TestWorld();
        // The name lengths are 9, 12, 7 and 6, so each parser gets its own seed, and a failing
        // input comes up again on the next run.
        var rnd = new Random(20261226 + parser.Length);
        string sample = parser switch { "catalogue" => Catalogue, "dependencies" => Dependencies, "pathmap" => PathMap, _ => Limits };
        var unexpected = new List<string>();
        var clock = new Stopwatch();
        int own = 0;
        for (int i = 0; i < Inputs && unexpected.Count < 5; i++)
        {
            string input = Mutate(rnd, sample);
            if (i % 100 == 0) w.Log.Clear(); // thousands of parses: the log is not what is tested
            clock.Restart();
            try
            {
                Parse(parser, input);
            }
            catch (Exception e) when (IsOwnFailure(parser, e)) { own++; }
            catch (Exception e)
            {
                // Serialising the input escapes control characters and line breaks, so it can be
                // copied from the message to reproduce the failure.
                unexpected.Add(e.GetType().Name + ": " + e.Message + " on " + JsonSerializer.Serialize(input));
            }
            if (clock.Elapsed > HangGuard) unexpected.Add("over the hang guard on " + JsonSerializer.Serialize(input));
        }
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected));
        // The mutations reach the failure paths of the parsers that have one.
        Assert.True((own > 0) == (parser is "catalogue" or "limits"), parser + ": " + own + " own failures");
    }

    private static void Parse(string parser, string input)
    {
        switch (parser)
        {
            case "catalogue":
                ServerListCheck.Catalogue("fuzz", input, requireEntry: true);
                new AssetBundleCRCMapping().Initialize(input, null, "fuzz");
                break;
            case "dependencies":
                ServerListCheck.Dependencies("fuzz", input);
                var d = new AssetBundleDependencies();
                d.Initialize(input, "fuzz");
                // The keys are copied first, so the loop does not depend on the lookup leaving the
                // dictionary unchanged. Damaged input can make bundles depend on each other, and
                // the walk still has to end.
                foreach (var name in d.dependenciesDict.Keys.ToList()) d.GetAllDependencies(name);
                break;
            case "pathmap":
                var m = new AssetsPathMapping();
                m.Initialize(input);
                m.MapAssetPath("UI/Lobby/a.png", out _);
                break;
            default:
                ServerListCheck.Limits("fuzz", input);
                var limits = new AssetBundleAppResLimit();
                limits.LoadConfig(input);
                // The config is loaded first, then the app version is set, and then both are
                // applied to a mapping built from the undamaged catalogue, so a failure stems from
                // the damaged limits.
                limits.InitAppVerInfo("2.1.0");
                var mapping = new AssetBundleCRCMapping();
                mapping.Initialize(Catalogue, null, "fuzz");
                limits.ProcessCrcList(mapping);
                break;
        }
    }

    // The failures the parsers promise: a field that is not a number (catalogue), text that is not JSON or a
    // threshold that is not three numbers (limits).
    private static bool IsOwnFailure(string parser, Exception e) => parser switch
    {
        "catalogue" => e is FormatException or OverflowException,
        "limits" => e is JsonException or FormatException or OverflowException,
        _ => false,
    };
}

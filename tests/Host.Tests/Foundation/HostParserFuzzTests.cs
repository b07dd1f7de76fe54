/*
 * Feeds damaged input to two readers through the shared Fuzzer: the PlayerPrefsX getters and the
 * launch configuration that LaunchUI loads. Each test first makes well-formed samples in a
 * short-lived world, then passes them on with tokens that matter to that format. The perThread
 * callback builds the world in which the inputs run, and the input callback depends on it.
 */
using System.Globalization;
using System.Text;
using AssetBundles;
using Engine;
using Host.Tests.Launch;
using Tavro;
using TestSupport;

namespace Host.Tests.Foundation;

/// <summary>
/// Mutated stored array preferences and launch configurations: nothing but the reader's own refusal may come out,
/// and no input may hang. Fixed seeds, so a failure repeats.
/// </summary>
public sealed class HostParserFuzzTests
{
    /// <summary>A world of its own on the fuzz thread, preferences in memory (no disk write per input).</summary>
    private sealed class MemoryWorld : IDisposable
    {
        private readonly World _world = new(new WorldOptions { Clock = new ManualClock(), App = new AppInfo() });
        public void Dispose() => _world.Dispose();
    }

    [Fact]
    public void Array_preferences()
    {
        var samples = new List<byte[]>();
        using (new MemoryWorld())
        {
            // Covers the edges of the string format: an empty entry, one holding the separator
            // itself, characters of several UTF-8 bytes, and 255, the longest length accepted.
            PlayerPrefsX.SetStringArray("s", new[] { "", "a|b", "中文", new string('x', 255) });
            PlayerPrefsX.SetIntArray("i", new[] { 0, -1, int.MaxValue });
            PlayerPrefsX.SetFloatArray("f", new[] { 1.5f, float.NaN });
            PlayerPrefsX.SetBoolArray("b", new[] { true, false, true, true, false, false, true, true, true });
            PlayerPrefsX.SetVector3Array("v", new[] { Vector3.one, Vector3.zero });
            PlayerPrefsX.SetColorArray("c", new[] { Color.red });
            PlayerPrefsX.SetQuaternion("q", Quaternion.identity);
            PlayerPrefsX.SetLong("l", long.MinValue);
            foreach (var k in new[] { "s", "i", "f", "b", "v", "c", "q", "l" }) samples.Add(Encoding.UTF8.GetBytes(PlayerPrefs.GetString(k)));
            samples.Add(Encoding.UTF8.GetBytes(PlayerPrefs.GetInt("l").ToString(CultureInfo.InvariantCulture)));
        }
        new Fuzzer(2211, samples, new[] { "|", "=", "==", "A", "/", "+", "AAAA", "////" }).Run("array preferences", 3000, bytes =>
        {
            // Invalid UTF-8 turns into replacement characters here instead of throwing, so the
            // getters receive text for whatever bytes come in.
            string stored = Encoding.UTF8.GetString(bytes);
            // The same text goes through each getter, so a block valid for one kind also tests how
            // the others refuse it.
            PlayerPrefs.SetString("k", stored);
            _ = PlayerPrefsX.GetStringArray("k");
            _ = PlayerPrefsX.GetStringArray("k", "d", 3);
            _ = PlayerPrefsX.GetIntArray("k");
            _ = PlayerPrefsX.GetFloatArray("k");
            _ = PlayerPrefsX.GetBoolArray("k");
            _ = PlayerPrefsX.GetVector2Array("k");
            _ = PlayerPrefsX.GetVector3Array("k");
            _ = PlayerPrefsX.GetQuaternionArray("k");
            _ = PlayerPrefsX.GetColorArray("k");
            _ = PlayerPrefsX.GetVector3("k");
            _ = PlayerPrefsX.GetColor("k", Color.white);
            _ = PlayerPrefsX.GetQuaternion("k");
            _ = PlayerPrefsX.GetBool("k");
            _ = PlayerPrefsX.GetLong("k");
        }, perThread: () => new MemoryWorld());
    }

    [Fact]
    public void Launch_configurations()
    {
        long now;
        using (var probe = new LaunchFixture()) now = probe.Now; // the manual clock starts at the same time in every world
        string Sample(long start, long end) => string.Join("\n", "1", start.ToString(CultureInfo.InvariantCulture), end.ToString(CultureInfo.InvariantCulture),
            LaunchFixture.SpecialBundle, LaunchFixture.SpecialPrefab) + "\n";
        // One window runs from 10 before to 10 after the current time, the other from 0 to 1. The
        // tokens include the largest long and a number too big for one.
        var fuzzer = new Fuzzer(2212, new[] { Encoding.UTF8.GetBytes(Sample(now - 10, now + 10)), Encoding.UTF8.GetBytes(Sample(0, 1)) },
            new[] { "\n", "\r\n", "-", "9223372036854775807", "99999999999999999999", "..", "/", "\\", ":", "\uFEFF", " ", "0", "Launch/launch/Launch.prefab" });
        // Set by perThread and captured by the input callback, so perThread has to run first.
        string config = "";
        fuzzer.Run("launch configuration", 1500, bytes =>
        {
            // Written as raw bytes, so invalid UTF-8 reaches the configuration reader too.
            File.WriteAllBytes(config, bytes);
            var ui = LaunchUI.instance;
            ui.Init();
            ui.InstantiateLaunchPrefab();
            // Not throwing is not enough: a damaged configuration must still end in a launch
            // screen.
            Assert.True(ui.LaunchUIComponent != null, "no launch screen");
            ui.DestroyImmediate();
        }, perThread: () =>
        {
            // Built once, on the fuzz thread, which owns the fixture's world.
            var f = new LaunchFixture();
            f.InstallToPersistent();
            config = AssetBundleUtility.GetPersistentDataPath(LaunchUI.LaunchConfigFileName);
            return f;
        });
    }
}

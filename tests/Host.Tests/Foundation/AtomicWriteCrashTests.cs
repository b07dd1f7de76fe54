/*
 * Starts the crash writer as a separate process, kills it at a varying moment and then inspects
 * what is on disk. One test checks that a large file being rewritten is wholly the old or wholly
 * the new content; the other checks that a preference write the child has reported is still there
 * after the kill. Both follow the same order: start the child, wait for its output to show that it
 * is writing, kill it, wait for its exit, and only then read the file.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Host.Tests.Foundation;

/// <summary>Kills a child process that keeps rewriting one file and checks the file is never cut.</summary>
public sealed class AtomicWriteCrashTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// 4 MiB makes a single write long enough for a kill to land inside it.
    /// </summary>
    private const int Size = 4 * 1024 * 1024;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slothost-tests", "crash-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        // Cleanup is best effort; a folder that was never created or is still in use must not fail
        // the test.
        try { Directory.Delete(_root, true); } catch { }
    }

    /// <summary>
    /// Finds the program that can run the writer's dll: the host named by the environment if that
    /// file exists, then the current process if it is dotnet itself, and last "dotnet" from the
    /// search path.
    /// </summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    [Fact]
    public async Task A_writer_killed_during_repeated_large_writes_leaves_the_old_or_the_new_content()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "SlotHost.CrashWriter.dll");
        Assert.True(File.Exists(writer), writer);
        var contentA = CrashWriter.Program.Content((byte)'A', Size);
        var contentB = CrashWriter.Program.Content((byte)'B', Size);
        // The fixed seed repeats the delays, but where in a write each kill lands still depends on
        // the machine.
        var random = new Random(20240611);
        int cutTemporaries = 0;

        for (int round = 0; round < 6; round++)
        {
            string dir = Path.Combine(_root, round.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            string target = Path.Combine(dir, "data.bin");
            File.WriteAllBytes(target, contentB); // the "old" content before the child's first write

            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(target);
            start.ArgumentList.Add(Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var child = Process.Start(start)!;
            try
            {
                // The child prints this line once it is up. A kill before that would find only the
                // untouched first content and prove nothing.
                string? ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                Assert.Equal("writing", ready);
                await Task.Delay(random.Next(5, 60)); // some moment inside the write loop
            }
            finally
            {
                // Killed in the finally block, so no writer outlives a failed assertion. The exit
                // is awaited because the file may change until the process is gone.
                child.Kill(true);
                Assert.True(child.WaitForExit(10_000), "writer did not die");
            }

            var bytes = File.ReadAllBytes(target);
            // The comparison covers the full length, so a short file and a mix of both contents
            // fail alike.
            Assert.True(bytes.AsSpan().SequenceEqual(contentA) || bytes.AsSpan().SequenceEqual(contentB),
                "round " + round + ": cut file of " + bytes.Length + " bytes");
            // Leftover .part files are allowed and only counted, to show how many kills really hit
            // a write in progress.
            cutTemporaries += Directory.GetFiles(dir, "*.part").Length;
        }
        output.WriteLine("kills that cut a temporary file: " + cutTemporaries + " of 6");
    }

    [Fact]
    public async Task A_preference_write_that_returned_survives_a_kill_right_after_it()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "SlotHost.CrashWriter.dll");
        var random = new Random(20261227);
        for (int round = 0; round < 4; round++)
        {
            string dir = Path.Combine(_root, "prefs" + round.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "prefs.json");
            var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add("--prefs");
            start.ArgumentList.Add(path);
            using var child = Process.Start(start)!;
            int returned = 0;
            try
            {
                // Kills after a reported write number of 5 to 199, so the rounds stop at different
                // depths.
                int wanted = random.Next(5, 200);
                while (returned < wanted)
                {
                    string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                    Assert.NotNull(line);
                    // Each line carries the number of a finished write; the last one read is the
                    // least that must survive.
                    returned = int.Parse(line!, System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            finally
            {
                child.Kill(true);
                Assert.True(child.WaitForExit(10_000), "writer did not die");
            }
            int stored = new Engine.PreferenceStore(path).GetInt("n");
            // More is fine, because the child keeps writing between its last line read here and
            // the kill: after reading 57, a stored 60 passes and a stored 56 is a lost write.
            Assert.True(stored >= returned, "round " + round + ": " + stored + " stored after write " + returned + " returned");
        }
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using Host.Tests.Launch;
using TestSupport;
using static EndToEnd.Tests.HotUpdateTests;

namespace EndToEnd.Tests;

/// <summary>
/// The kill runner: a device that already runs the new release updates to the other one and is killed by its
/// process id at many moments of the download, the copy and the commit. Every start after it, offline and online,
/// runs on one release whose bundles the stored catalogue describes, and nothing left behind grows.
/// </summary>
public sealed class KillRunnerTests : IClassFixture<E2EBuilds>
{
    private readonly E2EBuilds _b;

    public KillRunnerTests(E2EBuilds builds) => _b = builds;

    private static readonly TimeSpan MomentBound = TimeSpan.FromSeconds(40);

    /// <summary>A device whose data folder holds the new release, its server now serving the old one.</summary>
    private E2EDevice UpdatedDevice(string preparedData)
    {
        var d = new E2EDevice(_b, serverTree: _b.Old);
        FileTree.Copy(preparedData, d.Data);
        // Slow bundles, so kills by count of arrived files fall between downloads.
        foreach (var name in Changed) d.Server.SetFault(DynamicPath(_b.Old.Bundles[name]), ServerFault.Slow(400, TimeSpan.FromMilliseconds(15)));
        return d;
    }

    private static void WaitFor(PlayerRun run, Func<bool> moment, string what)
    {
        var until = DateTime.UtcNow + MomentBound;
        while (!moment())
        {
            if (run.HasExited) throw new InvalidOperationException("the player ended before " + what);
            if (DateTime.UtcNow > until) throw new TimeoutException("never reached " + what);
            Thread.Sleep(1);
        }
    }

    private int Arrived(E2EDevice d) =>
        Changed.Count(n => File.Exists(Path.Combine(d.Cache, n)) && new FileInfo(Path.Combine(d.Cache, n)).Length == _b.Old.Bundles[n].Item.size);

    /// <summary>The changed bundles on disk are all of one release, the one the start line names.</summary>
    private void OneRelease(LaunchResult r, string line)
    {
        var release = line == NewStart ? _b.New : _b.Old;
        foreach (var name in Changed)
            Assert.True(r.Persistent.TryGetValue(name, out var md5) && md5 == release.Bundles[name].Item.md5String, "mixed release: " + name);
    }

    private static void NoLeftovers(E2EDevice d)
    {
        var persistent = Directory.GetFiles(d.PersistDir, "*", SearchOption.AllDirectories);
        Assert.DoesNotContain(persistent, f => f.EndsWith(".part", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(d.PersistDir, "hotupdate_journal")), "journal left");
        Assert.False(File.Exists(Path.Combine(d.PersistDir, "hotupdate_pending.bytes")), "marker left");
        if (Directory.Exists(d.Cache)) Assert.Empty(Directory.GetFiles(d.Cache, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void Killed_at_forty_moments_of_an_update_between_two_releases_every_next_start_runs_on_one_of_them()
    {
        using var template = new E2EDevice(_b);
        var first = Ok(template.Run());
        Assert.Equal(NewStart, StartLine(first));

        // A run that is not stopped names the copy and commit steps of the update back to the old release.
        int steps;
        using (var dry = UpdatedDevice(template.Data))
        {
            var r = Ok(dry.Run());
            Assert.False(r.HasError, r.Error);
            Assert.Equal(OldStart, StartLine(r));
            steps = r.Steps.Count;
        }
        // Moments: k bundles arrived (0 to all but one), then each copy and commit step.
        var moments = Enumerable.Range(0, Changed.Length).Select(k => "download " + k.ToString(CultureInfo.InvariantCulture))
            .Concat(Enumerable.Range(1, steps).Select(s => "step " + s.ToString(CultureInfo.InvariantCulture))).ToList();
        Assert.True(moments.Count >= 40, "only " + moments.Count + " moments");

        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(moments, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount * 2, 4, 16) }, moment =>
        {
            try
            {
                using var d = UpdatedDevice(template.Data);
                int k = int.Parse(moment.AsSpan(moment.IndexOf(' ') + 1), CultureInfo.InvariantCulture);
                bool download = moment.StartsWith("download", StringComparison.Ordinal);
                using (var run = download ? d.Start() : d.Start("--hold-at", k.ToString(CultureInfo.InvariantCulture)))
                {
                    if (download) WaitFor(run, () => Arrived(d) >= k && d.Server.TotalHits > 0, moment);
                    else WaitFor(run, () => run.StdOutSoFar.Contains(LaunchRecorder.HeldMarker, StringComparison.Ordinal), moment);
                    run.Kill();
                }

                // Offline, then online (the server serves the old release).
                foreach (bool online in new[] { false, true })
                {
                    d.SetServerUrl(online ? d.Server.BaseUrl : "http://127.0.0.1:9/");
                    var r = Ok(d.Run("--socket-timeout", "2"));
                    string line = StartLine(r);
                    Assert.True(line == NewStart || line == OldStart, "mixed bundles: " + line);
                    if (online) Assert.Equal(OldStart, line);
                    OneRelease(r, line);
                    StoredBundlesMatchTheStoredCatalogue(d);
                    NoLeftovers(d);
                }
            }
            catch (Exception e)
            {
                failures.Add(moment + ": " + e.Message);
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f, StringComparer.Ordinal)));
    }

    [Fact]
    public void A_copy_that_fails_for_want_of_space_starts_on_the_release_before_and_the_next_online_start_updates()
    {
        using var template = new E2EDevice(_b);
        Assert.Equal(NewStart, StartLine(Ok(template.Run())));

        var failures = new ConcurrentBag<string>();
        System.Threading.Tasks.Parallel.ForEach(new[] { 1, Changed.Length / 2, Changed.Length }, new ParallelOptions { MaxDegreeOfParallelism = 3 }, copy =>
        {
            try
            {
                using var d = UpdatedDevice(template.Data);
                var r = Ok(d.Run("--fail-copy-at", copy.ToString(CultureInfo.InvariantCulture)));
                Assert.True(r.HasError);
                Assert.Contains("No space left on device", r.Error, StringComparison.Ordinal);
                Assert.Equal(NewStart, StartLine(r));
                OneRelease(r, NewStart);
                StoredBundlesMatchTheStoredCatalogue(d);
                NoLeftovers(d);

                r = Ok(d.Run());
                Assert.False(r.HasError, r.Error);
                Assert.Equal(OldStart, StartLine(r));
                OneRelease(r, OldStart);
                NoLeftovers(d);
            }
            catch (Exception e)
            {
                failures.Add("copy " + copy + ": " + e.Message);
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f, StringComparer.Ordinal)));
    }
}

/*
 * Drives update scenarios against fake devices: a clean update, no server, failing or corrupt
 * bundles, kills during download and commit, language fallback and a forced application update. A
 * test creates an E2EDevice from the shared builds, sets faults or swaps what its server offers,
 * runs the player, then checks the launch result, the server's request counts and the files left
 * on disk. The static helpers carry the common checks: Ok unwraps a finished run, StartLine gets
 * the line that tells which release started, and StoredBundlesMatchTheStoredCatalogue compares the
 * data folder with its catalogue. State lives in the device between runs, so the order of runs,
 * fault changes and count resets within a test matters.
 */
using AssetBundles;
using BundleTool;
using Host.Tests.Launch;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>The hot update end to end: each start is a headless player run (through GameLaunch) against a loopback content server.</summary>
public sealed class HotUpdateTests : IClassFixture<E2EBuilds>
{
    /// <summary>
    /// One fixture instance serves all tests of the class, and parallel loop bodies read it too, so
    /// treat the builds as read-only and make changes on a device.
    /// </summary>
    private readonly E2EBuilds _b;

    public HotUpdateTests(E2EBuilds builds) => _b = builds;

    /// <summary>
    /// Bundles are served under their MD5, not their name, so the old and new content of one bundle
    /// have different paths and a hit count belongs to one version. A bundle with language "german"
    /// gives "dynamicgerman/&lt;md5&gt;", one without a language "dynamic/&lt;md5&gt;".
    /// </summary>
    internal static string DynamicPath(BuiltBundle b) => (b.Language != null ? "dynamic" + b.Language : "dynamic") + "/" + b.Item.md5String;

    /// <summary>
    /// Names of the bundles that the update must fetch. The length doubles as the expected number
    /// of downloads and of copy steps, and the names index both the old and the new build.
    /// </summary>
    internal static readonly string[] Changed = HotUpdateContent.Changed(16).ToArray();

    /// <summary>
    /// Exit code 0 only means the player ran to its end. A failed update also passes here, so
    /// callers must check HasError themselves.
    /// </summary>
    internal static LaunchResult Ok(PlayerProcess.Result run)
    {
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + "\n" + run.StdErr);
        Assert.NotNull(run.Launch);
        return run.Launch!;
    }

    /// <summary>
    /// Assert.Single makes a missing start line or a second one fail, so a game started twice is
    /// caught as well.
    /// </summary>
    internal static string StartLine(LaunchResult r)
    {
        Assert.True(r.Started, "GameMain.Start did not run\n" + r.Report + "\n" + string.Join("\n", r.Errors));
        return Assert.Single(r.GameStart);
    }

    /// <summary>
    /// The line reports two values, variant and common. A start that mixes releases, such as
    /// variant=new common=old, equals neither constant, which is how the tests detect it.
    /// </summary>
    internal const string NewStart = HotUpdateContent.StartMarker + "variant=new common=new";
    internal const string OldStart = HotUpdateContent.StartMarker + "variant=old common=old";

    /// <summary>
    /// Counts requests, not distinct bundles, so a retry adds one. Requests for version files and
    /// .list catalogues don't match either pattern and stay out of the count.
    /// </summary>
    private int BundleHits(E2EDevice d) => d.Server.Requests.Count(r => r.Path.Contains("dynamic", StringComparison.Ordinal) || r.Path.EndsWith(".assetbundle", StringComparison.Ordinal));

    /// <summary>Every entry of the stored catalogue describes the file on disk; installed entries have their file.</summary>
    internal static void StoredBundlesMatchTheStoredCatalogue(E2EDevice d)
    {
        var mapping = AssetBundleCRCMapping.Load(d.PersistDir);
        Assert.NotNull(mapping);
        foreach (var (name, item) in mapping!.assetbundleLookup)
        {
            string path = Path.Combine(d.PersistDir, name);
            if (!File.Exists(path))
            {
                // A missing file is accepted unless the entry is part of the install package and
                // has no language; language bundles and those outside the package may be absent
                // until downloaded.
                Assert.False(item.includedInInstallPackage && item.language == null, "installed bundle missing: " + name);
                continue;
            }
            // A size or CRC of 0 in the catalogue is taken as "not recorded" and skips that check.
            if (item.size != 0) Assert.True(new FileInfo(path).Length == item.size, "size of " + name);
            if (item.assetcrc != 0) Assert.True(GameUtility.GetCrc(path) == item.assetcrc, "CRC of " + name);
        }
    }

    [Fact]
    public void First_start_updates_the_changed_bundles_and_the_second_start_requests_none()
    {
        using var d = new E2EDevice(_b);
        var r = Ok(d.Run());

        Assert.False(r.HasError, r.Error);
        Assert.Equal(NewStart, StartLine(r));
        foreach (var (name, b) in _b.New.Bundles)
        {
            int hits = d.Server.Hits(DynamicPath(b));
            Assert.True(Changed.Contains(name) ? hits == 1 : hits == 0, name + " requested " + hits + " times");
            if (Changed.Contains(name)) Assert.Equal(File.ReadAllBytes(b.FilePath), File.ReadAllBytes(Path.Combine(d.PersistDir, name)));
        }
        // The loop above looks only at the paths of the new build; this total also rules out
        // requests for any other bundle path.
        Assert.Equal(Changed.Length, BundleHits(d));
        string res = Path.Combine(d.ServerDir, "res", HotUpdateContent.NewRes);
        Assert.Equal(File.ReadAllText(Path.Combine(res, AssetBundleDependencies.FILENAME)), File.ReadAllText(Path.Combine(d.PersistDir, AssetBundleDependencies.FILENAME)));
        Assert.Equal(HotUpdateContent.NewRes, File.ReadAllText(Path.Combine(d.PersistDir, BuildUtils.ResVersionFileName)));
        var stored = AssetBundleCRCMapping.Load(d.PersistDir)!;
        foreach (var name in Changed) Assert.Equal(_b.New.Bundles[name].Item.md5String, stored.GetAssetBundleMD5(name));
        // A finished update must leave the temporary download folder empty and no pending marker
        // in the data folder.
        Assert.Empty(Directory.GetFileSystemEntries(d.Cache));
        Assert.DoesNotContain(UpdateMarkerName, r.Persistent.Keys);
        Assert.Contains("Download Count=" + Changed.Length, r.Report.Split('\n'));
        StoredBundlesMatchTheStoredCatalogue(d);

        // Without the reset the first start's downloads would still be counted and the zero below
        // could not hold.
        d.Server.ResetCounts();
        r = Ok(d.Run());
        Assert.False(r.HasError, r.Error);
        Assert.Equal(NewStart, StartLine(r));
        Assert.Equal(0, BundleHits(d));
    }

    private const string UpdateMarkerName = "hotupdate_pending.bytes";

    [Fact]
    public void Without_a_server_or_an_address_the_game_starts_on_the_installed_bundles()
    {
        using var d = new E2EDevice(_b);
        d.SetServerUrl("http://127.0.0.1:9/");
        var r = Ok(d.Run("--socket-timeout", "2"));
        Assert.True(r.HasError);
        Assert.Equal(OldStart, StartLine(r));

        using var d2 = new E2EDevice(_b);
        d2.SetServerUrl(null);
        r = Ok(d2.Run());
        Assert.True(r.HasError);
        Assert.Contains(r.Report.Split('\n'), l => l.StartsWith("assetbundleserverurl.txt ERROR=", StringComparison.Ordinal));
        Assert.Equal(OldStart, StartLine(r));
        // The device's server is up all along, so zero hits show that the player asked nothing
        // without an address.
        Assert.Equal(0, d2.Server.TotalHits);
    }

    [Fact]
    public void A_bundle_that_always_fails_is_reported_to_the_collector_and_the_game_starts_on_the_old_bundles()
    {
        using var d = new E2EDevice(_b);
        var failing = _b.New.Bundles[HotUpdateContent.Numbered[5]];
        // With no times argument the fault stays in place for all attempts, so the four hits
        // expected below are the first request plus three retries, after which the update gives
        // up.
        d.Server.SetFault(DynamicPath(failing), ServerFault.Status(500, "broken"));
        var r = Ok(d.Run("--idle-frames", "60"));

        Assert.True(r.HasError);
        Assert.EndsWith(" path=" + failing.Name, r.Error, StringComparison.Ordinal);
        Assert.Equal(4, d.Server.Hits(DynamicPath(failing)));
        Assert.Equal(OldStart, StartLine(r));
        var posts = d.Server.RequestsTo("collector").ToList();
        Assert.Contains(posts, p => p.BodyText.Contains("logError", StringComparison.Ordinal) && p.BodyText.Contains("path=" + failing.Name, StringComparison.Ordinal));
        Assert.All(posts, p => Assert.Equal("Splunk e2e-token", p.Header("Authorization")));
        Assert.Equal(HotUpdateContent.OldRes, File.ReadAllText(Path.Combine(d.Install, "assetbundles", BuildUtils.ResVersionFileName)));
        // No version file may appear in the data folder after the failed update, otherwise a later
        // start could take the new release as installed.
        Assert.False(File.Exists(Path.Combine(d.PersistDir, BuildUtils.ResVersionFileName)));
        StoredBundlesMatchTheStoredCatalogue(d);
    }

    [Fact]
    public void Flaky_and_wrong_bundles_three_failures_then_success_completes_wrong_bytes_are_never_copied()
    {
        using var d = new E2EDevice(_b);
        var flaky = _b.New.Bundles[HotUpdateContent.Numbered[2]];
        // Three failures use up the retries exactly: requests 1 to 3 get 503 and the fourth
        // succeeds. A fourth failure would end the update, as the next case shows with wrong
        // bytes.
        d.Server.SetFault(DynamicPath(flaky), ServerFault.Status(503), times: 3);
        var r = Ok(d.Run());
        Assert.False(r.HasError, r.Error);
        Assert.Equal(4, d.Server.Hits(DynamicPath(flaky)));
        Assert.Equal(NewStart, StartLine(r));

        using var d2 = new E2EDevice(_b);
        var wrong = _b.New.Bundles[HotUpdateContent.Numbered[4]];
        d2.Server.SetFault(DynamicPath(wrong), ServerFault.WrongBytes());
        r = Ok(d2.Run());
        Assert.True(r.HasError);
        Assert.Equal(4, d2.Server.Hits(DynamicPath(wrong)));
        // Persistent maps file names to MD5s; the old hash proves that the rejected download did
        // not replace the file in place.
        Assert.Equal(_b.Old.Bundles[wrong.Name].Item.md5String, r.Persistent[wrong.Name]);
        Assert.Equal(OldStart, StartLine(r));
    }

    [Fact]
    public void Killed_while_a_download_stalls_the_restart_fetches_only_the_stalled_bundle_again()
    {
        using var d = new E2EDevice(_b);
        var stalled = _b.New.Bundles[HotUpdateContent.Numbered[15]];
        d.Server.SetFault(DynamicPath(stalled), ServerFault.Stall());
        var others = Changed.Where(n => n != stalled.Name).Select(n => _b.New.Bundles[n]).ToList();
        // The long socket timeout keeps the stalled request from timing out and being retried
        // within the 30 seconds of waiting, so its hit count stays at 1.
        using (var run = d.Start("--socket-timeout", "60"))
        {
            // The other bundles are complete in the temporary folder; the stalled one is on its way.
            bool ready = SpinWait.SpinUntil(() =>
                d.Server.Hits(DynamicPath(stalled)) == 1 &&
                others.All(b => File.Exists(Path.Combine(d.Cache, b.Name)) && new FileInfo(Path.Combine(d.Cache, b.Name)).Length == b.Item.size), 30_000);
            Assert.True(ready, "the downloads did not get there");
            Thread.Sleep(300);
            run.Kill();
        }
        Assert.DoesNotContain(UpdateMarkerName, Directory.GetFiles(d.PersistDir).Select(Path.GetFileName));

        // The fault must go before the restart, or the same bundle would stall again. Resetting
        // the counts lets the two checks below show that the only bundle requested is the stalled
        // one, the rest being reused from the temporary folder.
        d.Server.ClearFault(DynamicPath(stalled));
        d.Server.ResetCounts();
        var r = Ok(d.Run());
        Assert.False(r.HasError, r.Error);
        Assert.Equal(NewStart, StartLine(r));
        Assert.Equal(1, d.Server.Hits(DynamicPath(stalled)));
        Assert.Equal(1, BundleHits(d));
    }

    [Fact]
    public void Killed_at_any_copy_or_commit_step_every_next_start_runs_on_bundles_the_stored_catalogue_describes()
    {
        // A run that is not stopped names the steps.
        int stepCount;
        using (var dry = new E2EDevice(_b))
        {
            var r = Ok(dry.Run());
            Assert.False(r.HasError, r.Error);
            stepCount = r.Steps.Count;
            Assert.Equal(Changed.Length, r.Steps.Count(s => s.StartsWith("copy ", StringComparison.Ordinal)));
        }
        // Guards against a hollow pass: with few or no recorded steps the loop below would have
        // next to nothing to kill.
        Assert.True(stepCount >= 20, "only " + stepCount + " steps");

        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The players sleep between their paced frames, so more of them than cores may run at once.
        Parallel.For(1, stepCount + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount * 2, 4, 16) }, point =>
        {
            try
            {
                using var d = new E2EDevice(_b);
                var killed = d.Run("--crash-at", point.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Assert.NotEqual(0, killed.ExitCode);
                // A killed player leaves no launch result, which is why this run does not go
                // through Ok.
                Assert.Null(killed.Launch);

                // Offline first (the server is unreachable), then online, then offline again.
                bool online = point % 2 == 0;
                // Two starts follow each kill, and the parity of the point picks their order:
                // point 7 starts offline and then online, point 8 online and then offline. Both
                // recovery orders are thus covered across the points.
                for (int run = 0; run < 2; run++, online = !online)
                {
                    d.SetServerUrl(online ? d.Server.BaseUrl : "http://127.0.0.1:9/");
                    var r = Ok(d.Run("--socket-timeout", "2"));
                    string line = StartLine(r);
                    Assert.True(line == NewStart || line == OldStart, "mixed bundles: " + line);
                    // Offline, either release is acceptable as long as it is whole; with the
                    // server reachable the update must complete.
                    if (online) Assert.Equal(NewStart, line);
                    StoredBundlesMatchTheStoredCatalogue(d);
                }
            }
            catch (Exception e)
            {
                // Failures are collected rather than thrown, since an exception would stop
                // Parallel.For from starting further points and hide their results.
                failures.Add("point " + point + ": " + e.Message);
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    [Fact]
    public void A_language_list_answered_404_falls_back_to_the_default_and_a_time_out_fails_the_update()
    {
        string list = "res/" + HotUpdateContent.NewRes + "/german_crc.list";
        using var d = new E2EDevice(_b);
        d.Server.SetFault(list, ServerFault.Status(404));
        var r = Ok(d.Run("--language", "German"));
        Assert.False(r.HasError, r.Error);
        // The fallback is logged as an error, yet HasError stays false: an answered 404 means the
        // language is not offered, and the update goes on with the default.
        Assert.Contains("Update--Download change language from German to DEFAULT", r.Errors);
        Assert.Equal(NewStart, StartLine(r));

        // A device that already runs in German (its German lists, map and bundles came with an earlier
        // update); the next version's German list does not come in time.
        using var d2 = new E2EDevice(_b, serverTree: _b.Old);
        r = Ok(d2.Run("--language", "German"));
        Assert.False(r.HasError, r.Error);
        Assert.Equal(OldStart, StartLine(r));
        // Swapping the tree on the same device keeps its German data from the first run, so the
        // second run sees a newer release on the server.
        d2.UseServerTree(_b.New);
        d2.Server.SetFault(list, ServerFault.StallBeforeHeaders());
        r = Ok(d2.Run("--language", "German", "--socket-timeout", "1"));
        Assert.True(r.HasError);
        Assert.StartsWith("Update--Download german_crc.list Error ", r.Error, StringComparison.Ordinal);
        Assert.Equal(OldStart, StartLine(r));
        // The version file exists here because the first run stored it; the failed update must not
        // have moved it on.
        Assert.Equal(HotUpdateContent.OldRes, File.ReadAllText(Path.Combine(d2.PersistDir, BuildUtils.ResVersionFileName)));
    }

    [Fact]
    public void A_forced_application_update_never_reaches_GameMain_Start()
    {
        using var d = new E2EDevice(_b);
        File.WriteAllText(Path.Combine(d.ServerDir, BuildUtils.AppVersionFileName), "9.0.0,1,https://store.example/slots");
        // Five seconds of paced frames, about twice what a start with downloads takes.
        var r = Ok(d.Run("--frames", "150"));
        // StartLine would fail on this run because the game must not start, so the flags are
        // checked directly.
        Assert.False(r.Started);
        Assert.Empty(r.GameStart);
        Assert.Contains(r.Report.Split('\n'), l => l == "UpdateAppConfirm appVersion 2.1.0->9.0.0 force=True");
        Assert.Equal(new[] { "https://store.example/slots" }, r.Opened);
        Assert.Equal(0, BundleHits(d));
    }
}

/*
 * Tests the developer launch configuration: which game server and resource root are chosen, how
 * they are stored in PlayerPrefs, and what reaches the running configuration. LoadEditorConfig
 * fills the editable configuration from the stored values, the setters change and store it, and
 * ApplyLauncherConfig turns it into the running configuration and logs a summary. Resource roots
 * form a list with two fixed entries followed by saved ones. Calling Reset and then
 * LoadEditorConfig plays the part of a new process, since the static state goes while the
 * preferences stay.
 */
using Engine;
using TestSupport;

namespace Host.Tests.Launch;

public sealed class DebugLaunchTests : IDisposable
{
    private readonly TestWorld _w = new("dl");
    /// <summary>
    /// Taken by the field initializer, before the constructor body swaps in the test settings, so
    /// Dispose can put the earlier ones back.
    /// </summary>
    private readonly DebugLaunchSettings _saved = DebugLaunchSettings.Current;

    public DebugLaunchTests()
    {
        HostState.Reset();
        DebugLaunchSettings.Current = SplashPanel.Settings;
    }

    public void Dispose()
    {
        HostState.Reset();
        DebugLaunchSettings.Current = _saved;
        _w.Dispose();
    }

    /// <summary>
    /// Most of the launch preferences are stored under the data path plus a name, so tests must
    /// build the key the same way. The debug account and login keys are used without this prefix.
    /// </summary>
    private static string Key(string name) => Application.dataPath + name;

    /// <summary>
    /// Returns a copy, so a later change to the list does not alter what a test has already read.
    /// </summary>
    private static List<string> List() => DebugLaunch.resServerArray.ToList();

    [Fact]
    public void Without_stored_preferences_the_developer_server_and_local_android_are_chosen()
    {
        DebugLaunch.LoadEditorConfig();
        var c = DebugLaunch.inspectorConfig!;
        Assert.Equal("10.0.0.9", c.serverIP);
        Assert.Equal("1272", c.serverPort);
        // Index 1 is the local server and 0 the online one. For resource roots, 0 and 1 are the
        // two fixed entries.
        Assert.Equal(1, DebugLaunch.serverIPSelected);
        Assert.Equal(1, DebugLaunch.resServerSelected);
        // The editable configuration holds the label of a fixed entry. Applying it replaces the
        // label with the address from the settings, as the running configuration below shows.
        Assert.Equal("Local Android", c.resServer);
        Assert.Equal(new[] { "Online Android", "Local Android" }, List());
        Assert.True(c.openDebug);
        Assert.False(c.openLowMemory);
        Assert.Equal("", c.resVersion);

        DebugLaunch.ApplyLauncherConfig();
        var r = DebugLaunch.runningConfig!;
        Assert.Equal("http://127.0.0.1:9000/android/", r.resServer);
        Assert.Equal("10.0.0.9", r.serverIP);
        Assert.Contains(_w.Log.Messages, m => m.StartsWith(
            "================================ Game Launch Debug Config ==================================\nGame Server : 10.0.0.9:1272\nRes Server : http://127.0.0.1:9000/android/",
            StringComparison.Ordinal));
    }

    [Fact]
    public void A_root_typed_with_slashes_is_stored_with_backslashes_and_handed_on_with_slashes()
    {
        DebugLaunch.LoadEditorConfig();
        // The result is true when the root was not yet in the list and false when it was.
        Assert.True(DebugLaunch.SaveResServerPath("http://10.0.0.2:8000/res"));
        // The saved root gets a closing separator and lands at index 2, the first place after the
        // fixed entries. The stored count of 3 includes those two.
        Assert.Equal(@"http:\\10.0.0.2:8000\res\", PlayerPrefs.GetString(Key("ResServerPath2")));
        Assert.Equal(3, PlayerPrefs.GetInt(Key("ResServerPathCount")));
        Assert.Equal(2, PlayerPrefs.GetInt(Key("ResServerPathIndex")));
        DebugLaunch.ApplyLauncherConfig();
        Assert.Equal("http://10.0.0.2:8000/res/", DebugLaunch.runningConfig!.resServer);

        // a later process reads the same list back
        DebugLaunch.Reset();
        DebugLaunch.LoadEditorConfig();
        Assert.Equal(new[] { "Online Android", "Local Android", @"http:\\10.0.0.2:8000\res\" }, List());
        Assert.Equal(@"http:\\10.0.0.2:8000\res\", DebugLaunch.inspectorConfig!.resServer);
    }

    [Fact]
    public void Saving_the_root_at_entry_two_again_chooses_it_without_storing_the_index()
    {
        DebugLaunch.LoadEditorConfig();
        DebugLaunch.SaveResServerPath("http://a/");
        // Choosing entry 0 stores index 0. Saving the known root afterwards moves the selection to
        // 2 in memory, while the stored index stays 0.
        DebugLaunch.SelectResServerPath(0);
        Assert.Equal("Online Android", DebugLaunch.inspectorConfig!.resServer);
        Assert.False(DebugLaunch.SaveResServerPath("http://a/"));
        Assert.Equal(2, DebugLaunch.resServerSelected);
        Assert.Equal(@"http:\\a\", DebugLaunch.inspectorConfig.resServer);
        Assert.Equal(0, PlayerPrefs.GetInt(Key("ResServerPathIndex")));
        Assert.Equal(3, List().Count);
    }

    [Fact]
    public void The_list_keeps_the_four_newest_roots_and_moves_a_saved_one_to_the_front()
    {
        DebugLaunch.LoadEditorConfig();
        // Each new root goes in at index 2 and pushes the others down. With room for four, the
        // fifth save drops r1, and the count stops at 6, which is two fixed entries plus four.
        for (int i = 1; i <= 5; i++) DebugLaunch.SaveResServerPath("r" + i);
        Assert.Equal(new[] { "Online Android", "Local Android", @"r5\", @"r4\", @"r3\", @"r2\" }, List());
        Assert.Equal(6, PlayerPrefs.GetInt(Key("ResServerPathCount")));

        // already at entry 4: moves to 2, entries 2 and 3 shift down, count unchanged
        Assert.False(DebugLaunch.SaveResServerPath("r3"));
        Assert.Equal(new[] { "Online Android", "Local Android", @"r3\", @"r5\", @"r4\", @"r2\" }, List());
        Assert.Equal(6, PlayerPrefs.GetInt(Key("ResServerPathCount")));
        Assert.Equal(2, PlayerPrefs.GetInt(Key("ResServerPathIndex")));

        // The entry at the end drops out, here r2. Using r3 again had moved it to the front, so it
        // is kept although it was first saved before r4 and r5.
        Assert.True(DebugLaunch.SaveResServerPath("r6")); // a seventh: the oldest drops out
        Assert.Equal(new[] { "Online Android", "Local Android", @"r6\", @"r3\", @"r5\", @"r4\" }, List());

        DebugLaunch.Reset();
        DebugLaunch.LoadEditorConfig();
        Assert.Equal(new[] { "Online Android", "Local Android", @"r6\", @"r3\", @"r5\", @"r4\" }, List());
        Assert.Equal(@"r6\", DebugLaunch.inspectorConfig!.resServer);
    }

    /// <summary>
    /// The count is held between 2 and 6 and the index between 0 and count - 1. Stored 99 and 42
    /// become 6 entries with entry 5 chosen; -5 and 7 become 2 entries with entry 1 chosen.
    /// </summary>
    [Theory]
    [InlineData(99, 42, 6, 5)]
    [InlineData(4, -3, 4, 0)]
    [InlineData(-5, 7, 2, 1)]
    [InlineData(1, 1, 2, 1)]
    public void A_stored_count_or_index_outside_the_list_is_clamped_into_it(int count, int index, int entries, int chosen)
    {
        PlayerPrefs.SetInt(Key("ResServerPathCount"), count);
        PlayerPrefs.SetInt(Key("ResServerPathIndex"), index);
        DebugLaunch.LoadEditorConfig();
        Assert.Equal(entries, List().Count);
        Assert.Equal(chosen, DebugLaunch.resServerSelected);
        Assert.Equal(List()[chosen], DebugLaunch.inspectorConfig!.resServer);
    }

    /// <summary>
    /// A numeric account becomes the magic id. One that is not a number leaves the id at 0 and is
    /// logged under a label without its value, and an empty account gives no account line at all.
    /// </summary>
    [Theory]
    [InlineData("123456", 123456, "Account MagicID : 123456")]
    [InlineData("a1b2c3d4e5f60718", 0, "Account AndroidID : ")]
    [InlineData("", 0, null)]
    public void The_debug_account_becomes_a_magic_id_when_it_is_a_number(string account, int magic, string? line)
    {
        DebugLaunch.LoadEditorConfig();
        DebugLaunch.SetAccount(account);
        DebugLaunch.ApplyLauncherConfig();
        Assert.Equal(magic, DebugLaunch.runningConfig!.debugMagicID);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(magic, PlayerPrefs.GetInt("DEBUG_MAGIC_ACCOUNT", -1));
        string log = _w.Log.Messages.Single(m => m.StartsWith("=====", StringComparison.Ordinal));
        if (line == null) Assert.DoesNotContain("Account", log);
        else Assert.Contains("\n" + line, log);
        if (magic == 0 && account.Length > 0) Assert.DoesNotContain(_w.Log.Messages, m => m.Contains(account)); // device ids stay out of the log
    }

    [Fact]
    public void The_online_server_labels_version_and_low_memory_reach_the_running_configuration()
    {
        DebugLaunch.LoadEditorConfig();
        DebugLaunch.SetGlobalServer();
        DebugLaunch.SelectResServerPath(0);
        DebugLaunch.SetResVersion("1.2.300");
        DebugLaunch.SetLowMemory(true);
        DebugLaunch.ApplyLauncherConfig();
        var r = DebugLaunch.runningConfig!;
        Assert.Equal(("online.test", "1238"), (r.serverIP, r.serverPort));
        Assert.Equal("https://cdn.test/android/", r.resServer);
        Assert.Equal("1.2.300", r.resVersion);
        Assert.True(r.openLowMemory);
        string log = _w.Log.Messages.Single(m => m.StartsWith("=====", StringComparison.Ordinal));
        // Matching the end of the message fixes the order of the lines and shows that the version
        // and low-memory lines come last.
        Assert.EndsWith("\nGame Server : online.test:1238\nRes Server : https://cdn.test/android/\nRes Version : 1.2.300\nLow Memory : True", log);

        // stored: a later process starts on the online server
        Assert.Equal("", PlayerPrefs.GetString(Key("GameLaunchServerIP"), "x"));
        DebugLaunch.Reset();
        DebugLaunch.LoadEditorConfig();
        Assert.Equal(0, DebugLaunch.serverIPSelected);
        Assert.Equal("Online Android", DebugLaunch.inspectorConfig!.resServer);
        Assert.True(DebugLaunch.inspectorConfig.openLowMemory);

        DebugLaunch.SetLocalServer("192.168.1.5", "2000");
        Assert.Equal(1, DebugLaunch.serverIPSelected);
        DebugLaunch.ApplyLauncherConfig();
        Assert.Equal(("192.168.1.5", "2000"), (DebugLaunch.runningConfig!.serverIP, DebugLaunch.runningConfig.serverPort));
    }

    [Fact]
    public void Closing_or_debug_off_leaves_no_running_configuration()
    {
        // Applying works without a LoadEditorConfig call before it.
        DebugLaunch.ApplyLauncherConfig();
        Assert.NotNull(DebugLaunch.runningConfig);
        DebugLaunch.CloseLauncherConfig();
        Assert.Null(DebugLaunch.runningConfig);

        // A running configuration is created again first, so the null after the next apply cannot
        // be left over from the close above.
        DebugLaunch.ApplyLauncherConfig();
        DebugLaunch.SetDebug(false);
        DebugLaunch.ApplyLauncherConfig();
        Assert.Null(DebugLaunch.runningConfig);
        // The default of 1 would come back if the switch had not been stored.
        Assert.Equal(0, PlayerPrefs.GetInt(Key("GameLaunchOpenDebug"), 1));
    }

    [Fact]
    public void Clearing_and_resetting()
    {
        DebugLaunch.LoadEditorConfig();
        DebugLaunch.SaveResServerPath("r1");
        DebugLaunch.ClearResServerPath();
        Assert.Equal(new[] { "Online Android", "Local Android" }, List());
        // Clearing falls back to entry 0, unlike a start without preferences, which picks entry 1.
        // The stored count becomes 0, although the two fixed entries remain in the list.
        Assert.Equal("Online Android", DebugLaunch.inspectorConfig!.resServer);
        Assert.Equal(0, PlayerPrefs.GetInt(Key("ResServerPathCount"), -1));

        PlayerPrefs.SetString("tavro_login_userdefault_key", "u");
        DebugLaunch.SetAccount("77");
        // Besides emptying the debug account, this removes the saved login key, which is set here
        // so that its removal can be seen.
        DebugLaunch.ResetLocalAccount();
        Assert.Equal("", DebugLaunch.inspectorConfig.debugAccount);
        Assert.False(PlayerPrefs.HasKey("tavro_login_userdefault_key"));
    }

    [Fact]
    public void Settings_come_from_the_file_beside_the_program()
    {
        var shipped = DebugLaunchSettings.LoadOrDefault(Path.Combine(AppContext.BaseDirectory, DebugLaunchSettings.DefaultFileName));
        Assert.Equal("1238", shipped.onlineServerPort);
        Assert.Equal("1272", shipped.localServerPort);
        Assert.StartsWith("https://", shipped.resServerOnlineAndroidPath);
        Assert.NotEmpty(shipped.localServerIp);
        // Checked before the missing file is loaded, so the single error at the end belongs to
        // that second load alone.
        Assert.Empty(_w.Log.Errors);

        // A missing file is not fatal: the built-in ports are used and one error is logged.
        var fallback = DebugLaunchSettings.LoadOrDefault(Path.Combine(_w.Root, "missing.json"));
        Assert.Equal(("1238", "1272"), (fallback.onlineServerPort, fallback.localServerPort));
        Assert.Single(_w.Log.Errors);
    }
}

/*
 * Drives the panel as a user would and checks what reaches the screen, the log, PlayerPrefs and
 * the DebugLaunch configuration. The constructor swaps in the fixture settings and builds the
 * template bundle and launch root. A test then calls Open, acts through Click and Type, and reads
 * back through Part, FieldText, Rows and Marked. Open records the panel's answer in _answers and
 * applies or drops the configuration, so some tests go on to start the script host with the
 * result. The settings are static, so Dispose has to put the earlier ones back.
 */
using AssetBundles;
using Engine;
using Host.Tests.Script;

namespace Host.Tests.Launch;

/// <summary>The shipped developer panel driven by pointer clicks and typing, on the script host's fixture scripts.</summary>
public sealed class DebugSplashTests : ScriptHostTestBase, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the settings that were
    /// current before the fixture's own replace them.
    /// </summary>
    private readonly DebugLaunchSettings _saved = DebugLaunchSettings.Current;
    private readonly AssetBundle _bundle;
    private readonly Transform _top;
    /// <summary>
    /// Gets one entry per answer from the panel, true for start and false for close; an empty list
    /// means that neither was given.
    /// </summary>
    private readonly List<bool> _answers = new();
    private DebugSplash _panel = null!;

    public DebugSplashTests()
    {
        DebugLaunchSettings.Current = SplashPanel.Settings;
        _bundle = SplashPanel.BuildTemplateBundle(World.Root);
        _top = SplashPanel.BuildLaunchRoot();
        World.Step();
    }

    /// <summary>
    /// IDisposable is listed again on the class so that a call through the interface lands here and
    /// not on the base method this one hides. Otherwise the bundle would stay loaded and the
    /// replaced settings would carry over into later tests.
    /// </summary>
    public new void Dispose()
    {
        _bundle.Unload(true);
        DebugLaunchSettings.Current = _saved;
        base.Dispose();
    }

    /// <summary>
    /// The launcher's preferences are prefixed with the data path, so looking up the bare name
    /// would miss them. The account handed to the scripts, DEBUG_MAGIC_ACCOUNT, is stored without
    /// the prefix.
    /// </summary>
    private static string Key(string name) => Application.dataPath + name;

    private void Open()
    {
        var template = _bundle.LoadAsset<GameObject>(SplashPanel.TemplatePath)!;
        var go = EngineObject.Instantiate(template, _top);
        _panel = go.GetComponent<DebugSplash>()!;
        // As the launcher does: apply the settings on start, drop them on close.
        _panel.Init(start =>
        {
            _answers.Add(start);
            if (start) DebugLaunch.ApplyLauncherConfig();
            else DebugLaunch.CloseLauncherConfig();
        });
        World.Step();
    }

    /// <summary>
    /// Also finds inactive objects, which the checks on hidden address fields rely on. A wrong path
    /// ends in a null reference, not in a failed assertion.
    /// </summary>
    private GameObject Part(string path) => _panel.transform.Find(path)!.gameObject;

    /// <summary>
    /// Takes two frames: the first brings the pointer over the target, the second handles a press
    /// and release that were fed together.
    /// </summary>
    private void Click(GameObject target)
    {
        var p = ((RectTransform)target.transform).position;
        Input.FeedMousePosition(new Vector2(p.x, p.y));
        World.Step();
        Input.FeedMouseButton(0, true);
        Input.FeedMouseButton(0, false);
        World.Step();
    }

    private void Type(GameObject field, string text)
    {
        Click(field);
        var input = field.GetComponent<InputField>()!;
        Assert.True(input.isFocused);
        for (int i = input.text.Length; i > 0; i--) Input.FeedText("\b");
        Input.FeedText(text);
        World.Step();
        Assert.Equal(text, input.text);
    }

    private string FieldText(string path) => Part(path).GetComponent<InputField>()!.text;

    /// <summary>
    /// Read afresh on each call, because saving a root adds or reorders rows and an earlier list
    /// would be out of date.
    /// </summary>
    private List<DebugSplashItem> Rows() =>
        Enumerable.Range(0, Part("ResServerList").transform.childCount)
            .Select(i => Part("ResServerList").transform.GetChild(i).GetComponent<DebugSplashItem>()!).ToList();

    /// <summary>
    /// Returns all marked indexes, so comparing with a one-element array also proves that no second
    /// row is marked.
    /// </summary>
    private int[] Marked() => Rows().Select((r, i) => (r, i)).Where(x => x.r.goSelect!.activeSelf).Select(x => x.i).ToArray();

    [Fact]
    public void Without_stored_settings_it_opens_on_the_developer_server_and_local_android()
    {
        Open();
        Assert.DoesNotContain(World.Log.Messages, m => m.StartsWith("[Bundle]", StringComparison.Ordinal));
        Assert.Equal("Local", Part("GameServer/Text").GetComponent<Text>()!.text);
        Assert.True(Part("ServerIP").activeSelf);
        Assert.Equal("10.0.0.9", FieldText("ServerIP"));
        Assert.Equal("1272", FieldText("ServerPort"));
        Assert.False(_panel.serverChanged);
        var rows = Rows();
        Assert.Equal(2, rows.Count);
        Assert.Equal(new[] { "Online Android", "Local Android" }, rows.Select(r => r.txtUrl!.text));
        Assert.Equal(new[] { 1 }, Marked());
        Assert.Equal("http://127.0.0.1:9000/", FieldText("ResServerUrl"));
        Assert.Equal("", FieldText("Account"));
        Assert.Equal("", FieldText("ResVersion"));
        Assert.Equal(_panel.colorBtnNormal, _panel.imgLowMemory!.color);
        Assert.Empty(_answers);
    }

    [Fact]
    public void Choices_made_by_clicks_reach_the_scripts_config_on_start()
    {
        Open();
        // Game server: off to the online one and back to an address of our own.
        Click(Part("GameServer"));
        Assert.Equal("Global", Part("GameServer/Text").GetComponent<Text>()!.text);
        Assert.False(Part("ServerIP").activeSelf);
        // This choice takes effect with the click itself, unlike the low-memory switch below,
        // which waits for start.
        Assert.Equal(0, DebugLaunch.serverIPSelected);
        Assert.Contains("[SplashDebug] SaveGlobalServer", World.Log.Messages);
        Click(Part("GameServer"));
        Assert.True(Part("ServerIP").activeSelf);
        Type(Part("ServerIP"), "192.168.7.7");
        Type(Part("ServerPort"), "4455");
        Assert.True(_panel.serverChanged);

        // A new root: the save button turns to the change colour while typing, the list grows and marks it.
        Type(Part("ResServerUrl"), "http://127.0.0.1:9000/qa/");
        Assert.Equal(_panel.colorBtnChange, _panel.imgResServerSave!.color);
        Click(Part("ResServerSave"));
        Assert.Equal(_panel.colorBtnNormal, _panel.imgResServerSave.color);
        Assert.Equal(3, Rows().Count);
        // A row shows each slash of the root as a backslash (doubled here by C# escaping), so
        // "/qa/" reads "\qa\". The log line and the running configuration keep the forward
        // slashes.
        Assert.Equal("http:\\\\127.0.0.1:9000\\qa\\", Rows()[2].txtUrl!.text);
        Assert.Equal(new[] { 2 }, Marked());
        Assert.Equal("http://127.0.0.1:9000/", FieldText("ResServerUrl"));
        Assert.Contains("[SplashDebug] SaveResServerPath http://127.0.0.1:9000/qa/", World.Log.Messages);

        Type(Part("ResVersion"), "2107");
        Type(Part("Account"), "12345");
        Click(Part("LowMemory"));
        Assert.Equal(_panel.colorBtnChange, _panel.imgLowMemory!.color);
        Assert.Contains("[SplashDebug] useLowMemory True", World.Log.Messages);
        Assert.False(DebugLaunch.inspectorConfig!.openLowMemory); // stored only by the start button

        Click(Part("Restart"));
        Assert.Equal(new[] { true }, _answers);
        // The engine's == reports a destroyed object as null while the field still holds its
        // reference, so Assert.Null would fail here.
        Assert.True(_panel == null, "the panel destroys itself");
        Assert.Contains("[SplashDebug] SaveLocalServerIPPort 192.168.7.7:4455", World.Log.Messages);
        Assert.Contains("[SplashDebug] SetAccount 12345", World.Log.Messages);
        Assert.Contains("[SplashDebug] SetResVersion 2107", World.Log.Messages);
        Assert.Equal("192.168.7.7", PlayerPrefs.GetString(Key("GameLaunchServerIP")));
        Assert.Equal(1, PlayerPrefs.GetInt(Key("GameLaunchOpenLowMemory")));

        var run = DebugLaunch.runningConfig!;
        Assert.Equal("http://127.0.0.1:9000/qa/", run.resServer);
        Assert.Equal("2107", run.resVersion);

        Host.OnInit();
        Host.StartGame();
        // The typed address and the low-memory switch arrive in this string, but the account does
        // not: it is handed over as a number in PlayerPrefs, checked next.
        Assert.Equal("GameMain Config{Debug=true,DebugLowMemory=true,Debug_Account=false,TestServerIP=192.168.7.7,TestServerPort=4455,Version=fixture}", Calls()[2]);
        Assert.Equal(12345, PlayerPrefs.GetInt("DEBUG_MAGIC_ACCOUNT"));
    }

    [Fact]
    public void Rows_choose_a_root_and_saving_a_listed_root_only_moves_the_mark()
    {
        Open();
        Type(Part("ResServerUrl"), "http://a.test/");
        Click(Part("ResServerSave"));
        Type(Part("ResServerUrl"), "http://b.test/");
        Click(Part("ResServerSave"));
        Type(Part("ResServerUrl"), "http://c.test/");
        Click(Part("ResServerSave"));
        // A new root goes in at index 2, right behind the two built-in rows, so a, b and c saved
        // in that order read c, b, a.
        Assert.Equal(new[] { "Online Android", "Local Android", "http:\\\\c.test\\", "http:\\\\b.test\\", "http:\\\\a.test\\" },
            Rows().Select(r => r.txtUrl!.text));

        // Each row answers for itself, also the ones copied from an already wired row.
        Click(Part("ResServerList").transform.GetChild(0).Find("Button")!.gameObject);
        Assert.Equal(new[] { 0 }, Marked());
        Assert.Equal(0, PlayerPrefs.GetInt(Key("ResServerPathIndex")));
        Assert.Contains("ResServer select 0 Url=Online Android", World.Log.Messages);
        Click(Part("ResServerList").transform.GetChild(3).Find("Button")!.gameObject);
        Assert.Equal(new[] { 3 }, Marked());
        // Exactly one message shows that a copied row does not also fire the handler of the row it
        // came from. The space after the 3 keeps an index such as 30 from matching.
        Assert.Equal(1, World.Log.Messages.Count(m => m.StartsWith("ResServer select 3 ", StringComparison.Ordinal)));

        // A root already at entry 4 moves to entry 2: no new row, the rows follow and the mark moves.
        World.Log.Clear();
        // The log is emptied first because the three saves above wrote SaveResServerPath, which
        // must be absent at the end.
        Type(Part("ResServerUrl"), "http://a.test/");
        Click(Part("ResServerSave"));
        Assert.Equal(5, Rows().Count);
        Assert.Equal(new[] { "Online Android", "Local Android", "http:\\\\a.test\\", "http:\\\\c.test\\", "http:\\\\b.test\\" },
            Rows().Select(r => r.txtUrl!.text));
        Assert.Equal(new[] { 2 }, Marked());
        Assert.DoesNotContain(World.Log.Messages, m => m.StartsWith("[SplashDebug] SaveResServerPath", StringComparison.Ordinal));
    }

    [Fact]
    public void Close_drops_the_configuration_and_stores_nothing()
    {
        // A configuration is planted beforehand, so the null check after closing proves that it
        // was removed and not merely that none was made.
        DebugLaunch.runningConfig = new DebugLaunchConfig { serverIP = "stale" };
        Open();
        Type(Part("Account"), "999");
        Click(Part("Close"));
        Assert.Equal(new[] { false }, _answers);
        Assert.True(_panel == null);
        Assert.Null(DebugLaunch.runningConfig);
        Assert.Equal("", DebugLaunch.inspectorConfig!.debugAccount);
        Assert.False(PlayerPrefs.HasKey(Key("GameLaunchDebugAccount")));

        Host.OnInit();
        Host.StartGame();
        Assert.Equal("GameMain Config{Debug=false,Version=fixture}", Calls()[2]);
    }

    [Fact]
    public void A_stored_low_memory_switch_shows_on_and_stays_on_through_start()
    {
        // Both preferences must be stored before Open, because the assertions right after it
        // expect the panel to show them already.
        PlayerPrefs.SetInt(Key("GameLaunchOpenLowMemory"), 1);
        PlayerPrefs.SetString(Key("GameLaunchServerIP"), "");
        Open();
        Assert.Equal(_panel.colorBtnChange, _panel.imgLowMemory!.color);
        Assert.Equal("Global", Part("GameServer/Text").GetComponent<Text>()!.text);
        Assert.False(Part("ServerPort").activeSelf);
        Click(Part("Restart"));
        Assert.True(DebugLaunch.runningConfig!.openLowMemory);
        Assert.Equal("online.test", DebugLaunch.runningConfig.serverIP);
        Assert.Equal("1238", DebugLaunch.runningConfig.serverPort);
    }

    [Fact]
    public void A_device_id_account_is_logged_by_length_only()
    {
        Open();
        Type(Part("Account"), "a1b2c3d4e5f60718");
        Click(Part("Restart"));
        // The short account 12345 is logged in full, but this one only by its length; the complete
        // value still has to reach the configuration.
        Assert.Contains("[SplashDebug] SetAccount (device id, 16 chars)", World.Log.Messages);
        Assert.DoesNotContain(World.Log.Messages, m => m.Contains("a1b2c3d4e5f60718", StringComparison.Ordinal));
        Assert.Equal("a1b2c3d4e5f60718", DebugLaunch.runningConfig!.debugAccount);
    }

    [Fact]
    public void Clear_deletes_the_downloaded_bundles_labels_itself_and_quits()
    {
        string folder = AssetBundleUtility.GetPersistentDataPath();
        // A file in a subfolder means that only a recursive delete can remove the folder.
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "sub", "x.assetbundle"), "x");
        Open();
        Click(Part("Clear"));
        Assert.False(Directory.Exists(folder));
        Assert.Equal("Clear\nDone", Part("Clear/Text").GetComponent<Text>()!.text);
        Assert.Contains("Success! Clear AssetBundle in persistent " + folder, World.Log.Messages);
        Assert.True(World.World.QuitRequested);
        // Clearing counts as neither start nor close, so the callback stays silent even though a
        // quit is requested.
        Assert.Empty(_answers);
    }
}

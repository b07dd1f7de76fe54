/*
 * Keeps the developer launch settings in two forms: the stored one, loaded once from preferences
 * into inspectorConfig, and the running one that a start builds from it. The setters make sure the
 * stored form is loaded before they change it and write preferences. The resource-server list
 * lives beside it in resServerArray, with resServerSelected as the index of the chosen entry.
 * ApplyLauncherConfig turns the stored form into runningConfig, replacing built-in labels and an
 * empty host with addresses from DebugLaunchSettings, and CloseLauncherConfig drops it again.
 */
using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The developer launch settings of a debug-enabled device, kept in preferences, and the running
/// configuration the developer panel's start makes of them. No running configuration means an ordinary launch.
/// </summary>
public static class DebugLaunch
{
    /// <summary>
    /// ApplyLauncherConfig matches these labels by exact text and swaps in the address from the
    /// settings, so a list entry keeps its label while the address behind it can change.
    /// CreateResServerPath puts only the two Android labels into a list.
    /// </summary>
    public const string RES_SERVER_ONLINE_ANDROID = "Online Android";
    public const string RES_SERVER_ONLINE_IOS = "Online iOS";
    public const string RES_SERVER_LOCAL_ANDROID = "Local Android";
    public const string RES_SERVER_LOCAL_IOS = "Local iOS";
    /// <summary>
    /// Counts the two built-in entries too, so at most four added roots, at entries 2 to 5, are
    /// kept.
    /// </summary>
    public const int RES_SERVER_COUNT_MAX = 6;

    /// <summary>
    /// This key and LoginUserKey are used as they stand, without Key(), so they are not separate
    /// per data folder.
    /// </summary>
    private const string MagicAccountKey = "DEBUG_MAGIC_ACCOUNT";
    private const string LoginUserKey = "tavro_login_userdefault_key";

    public static DebugLaunchConfig? inspectorConfig;
    public static DebugLaunchConfig? runningConfig;

    /// <summary>1: a game server given by address; 0: the online one.</summary>
    public static int serverIPSelected = 1;
    public static readonly string[] serverIPArray = { "Online", "Local" };
    /// <summary>
    /// Index into resServerArray. Loading and selecting clamp it to the list, so replace the list
    /// and the index together or the mark points at another root.
    /// </summary>
    public static int resServerSelected;
    public static List<string> resServerArray = new();

    private static DebugLaunchSettings S => DebugLaunchSettings.Current;

    public static string RES_SERVER_ONLINE_ANDROID_PATH => S.resServerOnlineAndroidPath;
    public static string RES_SERVER_ONLINE_IOS_PATH => S.resServerOnlineIosPath;
    public static string RES_SERVER_LOCAL_ANDROID_PATH => S.resServerLocalAndroidPath;
    public static string RES_SERVER_LOCAL_IOS_PATH => S.resServerLocalIosPath;
    public static string RES_SERVER_LOCAL_DEFAULT => S.resServerLocalDefault;
    public static string ONLINE_SERVER_IP => S.onlineServerIp;
    public static string ONLINE_SERVER_PORT => S.onlineServerPort;
    public static string LOCAL_SERVER_IP => S.localServerIp;
    public static string LOCAL_SERVER_PORT => S.localServerPort;

    /// <summary>Preference keys are per data folder, so two installs on one machine keep their own.</summary>
    private static string Key(string name) => Application.dataPath + name;

    private static DebugLaunchConfig Inspector
    {
        get
        {
            LoadEditorConfig();
            return inspectorConfig!;
        }
    }

    /// <summary>Forgets everything loaded, as in a fresh process.</summary>
    internal static void Reset()
    {
        // Only memory is cleared. The preferences stay, and the next use of Inspector reads them
        // back.
        inspectorConfig = null;
        runningConfig = null;
        serverIPSelected = 1;
        resServerSelected = 0;
        resServerArray = new List<string>();
    }

    public static void LoadEditorConfig()
    {
        // Loading again would replace the settings object and the list while callers still hold
        // the earlier ones.
        if (inspectorConfig != null) return;
        var c = new DebugLaunchConfig
        {
            resServer = LoadResServerPath(),
            resVersion = PlayerPrefs.GetString(Key("GameLaunchResVersion"), ""),
            serverIP = PlayerPrefs.GetString(Key("GameLaunchServerIP"), LOCAL_SERVER_IP),
            serverPort = PlayerPrefs.GetString(Key("GameLaunchServerPort"), LOCAL_SERVER_PORT),
            openDebug = PlayerPrefs.GetInt(Key("GameLaunchOpenDebug"), 1) > 0,
            openLowMemory = PlayerPrefs.GetInt(Key("GameLaunchOpenLowMemory"), 0) > 0,
            debugAccount = PlayerPrefs.GetString(Key("GameLaunchDebugAccount"), ""),
        };
        inspectorConfig = c;
        // The host alone decides the mode: empty gives 0, anything else 1. With no host stored,
        // the local address from the settings is used, so the mode is 1 when that address is
        // filled in.
        serverIPSelected = string.IsNullOrEmpty(c.serverIP) ? 0 : 1;
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "[DebugLaunch] LoadEditorConfig resServer={0} resVersion={1} server={2}:{3} openDebug={4} openLowMemory={5} debugAccount={6}",
            c.resServer, c.resVersion, c.serverIP, c.serverPort, c.openDebug, c.openLowMemory, DescribeAccount(c.debugAccount)));
    }

    /// <summary>Loads the resource-server list and returns the chosen entry.</summary>
    public static string LoadResServerPath()
    {
        int count = PlayerPrefs.GetInt(Key("ResServerPathCount"), 0);
        // The preferences can hold anything; keep the count and the index inside the list.
        count = Math.Clamp(count, 0, RES_SERVER_COUNT_MAX);
        // A count of 0, as ClearResServerPath leaves it, gives just the two labels. With a count
        // of 4, entries 0 and 1 are the labels, and entries 2 and 3 come from the preferences.
        if (count == 0)
        {
            CreateResServerPath(2);
        }
        else
        {
            CreateResServerPath(count);
            for (int i = 2; i < count; i++)
                resServerArray[i] = PlayerPrefs.GetString(Key("ResServerPath" + i.ToString(CultureInfo.InvariantCulture)), "").Replace('/', '\\');
        }
        // Must follow the building of the list, whose length is the bound: a stored 5 with three
        // entries becomes 2. With no stored index, entry 1 is chosen.
        resServerSelected = Math.Clamp(PlayerPrefs.GetInt(Key("ResServerPathIndex"), 1), 0, resServerArray.Count - 1);
        return resServerArray[resServerSelected];
    }

    /// <summary>A fresh list of <paramref name="count"/> entries (2 to 6): the two built-in labels, the rest empty.</summary>
    public static void CreateResServerPath(int count)
    {
        int n = Math.Clamp(count < 3 ? 2 : count, 2, RES_SERVER_COUNT_MAX);
        var list = new List<string>(n);
        for (int i = 0; i < n; i++) list.Add("");
        list[0] = RES_SERVER_ONLINE_ANDROID;
        list[1] = RES_SERVER_LOCAL_ANDROID;
        // A new list is put in place and the old one is left intact, which lets SaveResServerPath
        // go on reading the earlier entries.
        resServerArray = list;
    }

    public static void SelectResServerPath(int index)
    {
        var c = Inspector;
        // The clamped index is what gets stored, and the entry's text is copied to resServer, the
        // field ApplyLauncherConfig reads.
        resServerSelected = Math.Clamp(index, 0, resServerArray.Count - 1);
        PlayerPrefs.SetInt(Key("ResServerPathIndex"), resServerSelected);
        c.resServer = resServerArray[resServerSelected];
    }

    /// <summary>
    /// Writes one entry to memory and to its preference, exactly as given. The count, the selection
    /// and resServer are left alone, so callers that add or move entries update those themselves.
    /// </summary>
    public static void SetResServerPath(int index, string root)
    {
        LoadEditorConfig();
        if (index < 0 || index >= resServerArray.Count)
        {
            Debug.LogError("[DebugLaunch] SetResServerPath index out of the list: " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        resServerArray[index] = root;
        PlayerPrefs.SetString(Key("ResServerPath" + index.ToString(CultureInfo.InvariantCulture)), root);
    }

    /// <summary>Adds a root (newest at entry 2) or moves an existing one there; true when the list grew.</summary>
    public static bool SaveResServerPath(string root)
    {
        var c = Inspector;
        // IndexOf compares whole text, so each root gets one spelling: "host/a" and "host\a" both
        // become "host\a\". Null counts as empty and becomes a single backslash.
        root = (root ?? "").Replace('/', '\\');
        if (!root.EndsWith('\\')) root += "\\";

        int found = resServerArray.IndexOf(root);
        if (found >= 0)
        {
            if (found < 3)
            {
                resServerSelected = found;
                c.resServer = root;
            }
            else
            {
                // Starts at the highest index because source and target are the same list. For
                // found = 4, entry 3 goes to 4, entry 2 to 3, and the root takes 2; the other
                // direction would copy entry 2 over those after it.
                for (int j = found; j > 2; j--) SetResServerPath(j, resServerArray[j - 1]);
                SetResServerPath(2, root);
                SelectResServerPath(2);
            }
            return false;
        }

        var old = resServerArray;
        int newCount = Math.Min(old.Count + 1, RES_SERVER_COUNT_MAX);
        CreateResServerPath(newCount);
        // With three old entries the new list has four: old[2] moves to 3 and the root takes 2.
        // With six the count stays 6, old[4] to old[2] move down one place, old[5] drops out, and
        // the result is still true.
        for (int j = Math.Min(old.Count, newCount - 1) - 1; j >= 2; j--) SetResServerPath(j + 1, old[j]);
        SetResServerPath(2, root);
        PlayerPrefs.SetInt(Key("ResServerPathCount"), newCount);
        SelectResServerPath(2);
        return true;
    }

    public static void ClearResServerPath()
    {
        var c = Inspector;
        CreateResServerPath(2);
        PlayerPrefs.SetInt(Key("ResServerPathIndex"), 0);
        // The root texts stay in the preferences but are not read while the count is 0. As the
        // count grows again, SaveResServerPath rewrites each entry it covers.
        PlayerPrefs.SetInt(Key("ResServerPathCount"), 0);
        resServerSelected = 0;
        c.resServer = resServerArray[0];
    }

    public static void SetAccount(string account)
    {
        var c = Inspector;
        account ??= "";
        // An unchanged value returns before the preference is written; the version, debug and
        // low-memory setters work the same way.
        if (c.debugAccount == account) return;
        c.debugAccount = account;
        PlayerPrefs.SetString(Key("GameLaunchDebugAccount"), account);
    }

    public static void SetResVersion(string version)
    {
        var c = Inspector;
        version ??= "";
        if (c.resVersion == version) return;
        c.resVersion = version;
        PlayerPrefs.SetString(Key("GameLaunchResVersion"), version);
    }

    public static void SetDebug(bool open)
    {
        var c = Inspector;
        if (c.openDebug == open) return;
        c.openDebug = open;
        PlayerPrefs.SetInt(Key("GameLaunchOpenDebug"), open ? 1 : 0);
    }

    public static void SetLowMemory(bool open)
    {
        var c = Inspector;
        if (c.openLowMemory == open) return;
        c.openLowMemory = open;
        PlayerPrefs.SetInt(Key("GameLaunchOpenLowMemory"), open ? 1 : 0);
    }

    public static void SetLocalServer(string address, string port)
    {
        var c = Inspector;
        serverIPSelected = 1;
        address ??= "";
        port ??= "";
        // Host and port are compared and stored separately, so changing one leaves the other's
        // preference untouched.
        if (c.serverIP != address)
        {
            c.serverIP = address;
            PlayerPrefs.SetString(Key("GameLaunchServerIP"), address);
        }
        if (c.serverPort != port)
        {
            c.serverPort = port;
            PlayerPrefs.SetString(Key("GameLaunchServerPort"), port);
        }
    }

    public static void SetGlobalServer()
    {
        var c = Inspector;
        if (serverIPSelected == 0) return;
        serverIPSelected = 0;
        // An empty host is the stored form of the online choice; LoadEditorConfig turns it back
        // into mode 0.
        c.serverIP = "";
        PlayerPrefs.SetString(Key("GameLaunchServerIP"), "");
        PlayerPrefs.SetString(Key("GameLaunchServerPort"), "");
    }

    public static void ResetLocalAccount()
    {
        SetAccount("");
        PlayerPrefs.DeleteKey(LoginUserKey);
    }

    /// <summary>The developer pressed start: build the configuration this launch runs with.</summary>
    public static void ApplyLauncherConfig()
    {
        var c = Inspector;
        if (!c.openDebug)
        {
            // Without this, the configuration of an earlier start would stay in effect after debug
            // was switched off.
            runningConfig = null;
            return;
        }
        // An existing object is refilled, so code that already holds it sees the new values.
        var r = runningConfig ??= new DebugLaunchConfig();
        r.resServer = c.resServer switch
        {
            RES_SERVER_ONLINE_ANDROID => RES_SERVER_ONLINE_ANDROID_PATH,
            RES_SERVER_ONLINE_IOS => RES_SERVER_ONLINE_IOS_PATH,
            RES_SERVER_LOCAL_ANDROID => RES_SERVER_LOCAL_ANDROID_PATH,
            RES_SERVER_LOCAL_IOS => RES_SERVER_LOCAL_IOS_PATH,
            _ => c.resServer.Replace('\\', '/'),
        };
        r.resVersion = c.resVersion;
        // Decided by the host, not by serverIPSelected. An empty host takes both address and port
        // from the settings, so a stored port counts only together with a stored host.
        if (string.IsNullOrEmpty(c.serverIP))
        {
            r.serverIP = ONLINE_SERVER_IP;
            r.serverPort = ONLINE_SERVER_PORT;
        }
        else
        {
            r.serverIP = c.serverIP;
            r.serverPort = c.serverPort;
        }
        r.openDebug = c.openDebug;
        r.openLowMemory = c.openLowMemory;
        r.debugAccount = c.debugAccount;
        // Must come after debugAccount is assigned, because GetMagicID reads it from r.
        r.debugMagicID = GetMagicID(r);

        var sb = new StringBuilder();
        sb.Append("================================ Game Launch Debug Config ==================================");
        sb.Append("\nGame Server : ").Append(r.serverIP).Append(':').Append(r.serverPort);
        sb.Append("\nRes Server : ").Append(r.resServer);
        if (!string.IsNullOrEmpty(r.resVersion)) sb.Append("\nRes Version : ").Append(r.resVersion);
        if (!string.IsNullOrEmpty(r.debugAccount))
        {
            if (r.debugMagicID > 0) sb.Append("\nAccount MagicID : ").Append(r.debugAccount);
            else sb.Append("\nAccount AndroidID : ").Append(DescribeAccount(r.debugAccount));
        }
        if (r.openLowMemory) sb.Append("\nLow Memory : ").Append("True");
        Debug.Log(sb.ToString());
    }

    /// <summary>The debug account as a whole number (0 when it is not one), also stored for the scripts.</summary>
    public static int GetMagicID(DebugLaunchConfig config)
    {
        string account = config?.debugAccount ?? "";
        // Overflow fails to parse too: "1234" gives 1234, while "abc", empty text and "3000000000"
        // give 0. The 0 is also stored, so an earlier number does not linger.
        if (!int.TryParse(account, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) id = 0;
        PlayerPrefs.SetInt(MagicAccountKey, id);
        return id;
    }

    /// <summary>
    /// The stored settings stay as they are; only this launch becomes an ordinary one.
    /// </summary>
    public static void CloseLauncherConfig() => runningConfig = null;

    // A device id is personal data: logs carry only whether it is there and how long it is.
    internal static string DescribeAccount(string account) =>
        string.IsNullOrEmpty(account) ? "(none)"
        : int.TryParse(account, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? account
        : "(device id, " + account.Length.ToString(CultureInfo.InvariantCulture) + " chars)";
}

/*
 * Runs the launch panel from template to answer. LoadTemplate supplies the prefab, and Init wires
 * the controls and fills them from the stored settings, so it has to run before the click handlers
 * are of use. Game-server toggles and resource-root choices are stored at the click, while
 * account, version and low memory wait for the start button. Both ways out pass through Finish,
 * which tells the launcher's callback true or false and destroys the panel.
 */
using System.Globalization;
using AssetBundles;
using Engine;

/// <summary>
/// The developer launch panel of a debug-enabled device: game server, resource-server root, resource version,
/// account and low-memory switch, then start with these settings or close and start normally. Every setting
/// goes through <see cref="DebugLaunch"/>; the panel itself only shows and forwards.
/// </summary>
public class DebugSplash : MonoBehaviour
{
    private const string Tag = "[SplashDebug] ";

    /// <summary>The panel's template in the launch bundle (package-relative).</summary>
    public const string TemplatePath = "Launch/launch/SplashDebug.prefab";

    private static AssetBundle? s_templateBundle;

    /// <summary>
    /// The panel's template for the launcher, read straight from the launch bundle (the downloaded one, else
    /// the installed one) because the launcher offers the panel before the bundle manager has started. The
    /// bundle stays open for the process, so a relaunch offers the same template. None when it cannot be read.
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public static GameObject? LoadTemplate()
    {
        try
        {
            // The template names this assembly's components.
            ComponentTypes.Register(typeof(DebugSplash).Assembly);
            // The field is set only by a successful load, so after a failure the next call tries
            // the file again.
            if (s_templateBundle == null)
            {
                string name = LaunchUI.LaunchAssetBundleName;
                string downloaded = AssetBundleUtility.GetPersistentDataPath(name);
                string path = File.Exists(downloaded) ? downloaded : AssetBundleUtility.GetStreamingAssetsDataPath(name);
                s_templateBundle = AssetBundle.LoadFromFile(path);
                if (s_templateBundle == null)
                {
                    Debug.LogError(Tag + "no launch bundle for the panel at " + path);
                    return null;
                }
            }
            return s_templateBundle.LoadAsset<GameObject>(AssetBundleUtility.PackagePathToAssetsPath(TemplatePath));
        }
        catch (Exception e)
        {
            Debug.LogError(Tag + "the panel template could not be read: " + e.Message);
            return null;
        }
    }

    public Action<bool>? callback;

    public InputField? ifServerIP;
    public InputField? ifServerPort;
    public Button? btnGameServer;
    public Text? txtGameServer;
    public bool isServerLocal = true;
    /// <summary>
    /// Set by typing in the address fields or by the toggle, and cleared once saved. While it is
    /// false SaveGameServer writes nothing, so a default address that was only displayed does not
    /// become a stored one.
    /// </summary>
    public bool serverChanged;

    public InputField? ifResServerUrl;
    public Button? btnResServerSave;
    public Image? imgResServerSave;
    public Transform? transResServerContent;
    /// <summary>
    /// Row i shows entry i of DebugLaunch.resServerArray, so the order of this list matters.
    /// </summary>
    public List<DebugSplashItem> itemList = new();
    /// <summary>
    /// Used for a saved root field and for low memory off; colorBtnChange marks an edited root
    /// field and low memory on.
    /// </summary>
    public Color colorBtnNormal = new(0.45f, 0.9f, 0.42f, 1f);
    public Color colorBtnChange = new(0.9f, 0.42f, 0.45f, 1f);

    public InputField? ifAccount;
    public InputField? ifResVersion;
    public Button? btnRestart;
    public Button? btnClose;
    public Button? btnClear;
    public Button? btnLowMemory;
    public Image? imgLowMemory;
    public bool useLowMemory;

    // The panel ends once; a second click in the same frame must not call the launcher again.
    [NonSerialized] private bool _finished;

    /// <summary>
    /// Call it once per panel: it adds listeners without removing earlier ones, and a doubled
    /// OnClickGameServer would flip the choice and flip it straight back. Controls missing from the
    /// template are skipped.
    /// </summary>
    public void Init(Action<bool>? callback)
    {
        this.callback = callback;
        DebugLaunch.LoadEditorConfig();
        var config = DebugLaunch.inspectorConfig!;

        isServerLocal = DebugLaunch.serverIPSelected > 0;
        if (btnGameServer != null) btnGameServer.onClick.AddListener(OnClickGameServer);
        if (ifServerIP != null) ifServerIP.onValueChanged.AddListener(OnServerFieldEdited);
        if (ifServerPort != null) ifServerPort.onValueChanged.AddListener(OnServerFieldEdited);
        ShowGameServer();

        if (transResServerContent != null)
        {
            itemList = new List<DebugSplashItem>();
            for (int i = 0; i < transResServerContent.childCount; i++)
            {
                // Children without a row component are passed over, so the position in itemList
                // can differ from the child index.
                var row = transResServerContent.GetChild(i).GetComponent<DebugSplashItem>();
                if (row != null) itemList.Add(row);
            }
        }
        if (btnResServerSave != null) btnResServerSave.onClick.AddListener(OnClickSaveResServer);
        if (ifResServerUrl != null) ifResServerUrl.onValueChanged.AddListener(OnResServerUrlEdited);
        BuildResServerList();

        if (btnRestart != null) btnRestart.onClick.AddListener(OnClickRestart);
        if (btnClose != null) btnClose.onClick.AddListener(OnClickClose);
        if (btnClear != null) btnClear.onClick.AddListener(OnClickClear);
        // The switch starts from the stored value, so the colour it shows is the value the start button stores.
        useLowMemory = config.openLowMemory;
        if (btnLowMemory != null)
        {
            btnLowMemory.onClick.AddListener(OnClickLowMemory);
            ShowLowMemory();
        }
        // The fields are filled silently; their text goes back to DebugLaunch only in
        // OnClickRestart.
        if (ifAccount != null) ifAccount.SetTextWithoutNotify(config.debugAccount);
        if (ifResVersion != null) ifResVersion.SetTextWithoutNotify(config.resVersion);
    }

    // ---- game server ----

    private void OnServerFieldEdited(string _) => serverChanged = true;

    public void OnClickGameServer()
    {
        serverChanged = true;
        isServerLocal = !isServerLocal;
        // Saving must come before showing. On the way back to local, the hidden fields still hold
        // the earlier address while the stored host is empty; showing first would overwrite that
        // address with the empty one.
        SaveGameServer();
        ShowGameServer();
    }

    private void SaveGameServer()
    {
        if (!serverChanged) return;
        if (isServerLocal)
        {
            string ip = ifServerIP != null ? ifServerIP.text : "";
            string port = ifServerPort != null ? ifServerPort.text : "";
            DebugLaunch.SetLocalServer(ip, port);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, Tag + "SaveLocalServerIPPort {0}:{1}", ip, port));
        }
        else
        {
            DebugLaunch.SetGlobalServer();
            Debug.Log(Tag + "SaveGlobalServer");
        }
        serverChanged = false;
    }

    private void ShowGameServer()
    {
        // Relies on Init having called LoadEditorConfig; the stored settings are null before that.
        var config = DebugLaunch.inspectorConfig!;
        if (txtGameServer != null) txtGameServer.text = isServerLocal ? "Local" : "Global";
        // Filling the fields is not an edit: only the developer's typing marks the choice as changed.
        if (ifServerIP != null)
        {
            // In global mode the fields are hidden but keep their text, which SaveGameServer reads
            // when local is chosen again.
            if (isServerLocal) ifServerIP.SetTextWithoutNotify(config.serverIP);
            ifServerIP.gameObject.SetActive(isServerLocal);
        }
        if (ifServerPort != null)
        {
            if (isServerLocal) ifServerPort.SetTextWithoutNotify(config.serverPort);
            ifServerPort.gameObject.SetActive(isServerLocal);
        }
    }

    // ---- resource servers ----

    private void OnResServerUrlEdited(string text)
    {
        // The colour tells whether the field differs from the default root, not whether the typed
        // root is already in the list.
        if (imgResServerSave != null)
            imgResServerSave.color = text != DebugLaunch.RES_SERVER_LOCAL_DEFAULT ? colorBtnChange : colorBtnNormal;
    }

    private void BuildResServerList()
    {
        var entries = DebugLaunch.resServerArray;
        // Rows are only ever added here: with five entries and three rows, row 0 is copied twice.
        // Without a first row there is nothing to copy, and the entries beyond the existing rows
        // stay unseen.
        if (transResServerContent != null && entries.Count > itemList.Count)
        {
            if (itemList.Count == 0 || itemList[0] == null)
            {
                Debug.LogError(Tag + "the resource-server list has no row to copy");
            }
            else
            {
                while (itemList.Count < entries.Count)
                {
                    var copy = Instantiate(itemList[0].gameObject, transResServerContent);
                    var row = copy != null ? copy.GetComponent<DebugSplashItem>() : null;
                    // A copy without the row component would never make the list longer, so the
                    // loop has to stop here.
                    if (row == null) break;
                    itemList.Add(row);
                }
            }
        }
        RefreshRows();
        if (ifResServerUrl != null) ifResServerUrl.text = DebugLaunch.RES_SERVER_LOCAL_DEFAULT;
    }

    private void RefreshRows()
    {
        var entries = DebugLaunch.resServerArray;
        for (int i = 0; i < entries.Count && i < itemList.Count; i++)
        {
            var row = itemList[i];
            if (row == null) continue;
            // Each refresh gives the row its current index and text again, because saving a root
            // can move entries to other positions.
            row.Init(i, entries[i], OnSelectResServer);
            row.Select(i == DebugLaunch.resServerSelected);
        }
    }

    public void OnClickSaveResServer()
    {
        if (imgResServerSave != null) imgResServerSave.color = colorBtnNormal;
        string text = ifResServerUrl != null ? ifResServerUrl.text : "";
        // True also covers a full list, where no row is added but the entries have moved and need
        // redrawing. The field's text was read beforehand because it is reset to the default root
        // at the end.
        if (DebugLaunch.SaveResServerPath(text))
        {
            BuildResServerList();
            Debug.Log(string.Format(CultureInfo.InvariantCulture, Tag + "SaveResServerPath {0}", text));
        }
        else
        {
            // Already listed: no new row, but the mark (and any entries that moved down) follow the list.
            RefreshRows();
        }
        if (ifResServerUrl != null) ifResServerUrl.text = DebugLaunch.RES_SERVER_LOCAL_DEFAULT;
    }

    private void OnSelectResServer(int index)
    {
        // Read before SelectResServerPath overwrites it, or the old row would keep its mark.
        // Clicking the row already chosen unmarks it and marks it again.
        int previous = DebugLaunch.resServerSelected;
        if (previous >= 0 && previous < itemList.Count && itemList[previous] != null) itemList[previous].Select(false);
        DebugLaunch.SelectResServerPath(index);
        if (index >= 0 && index < itemList.Count && itemList[index] != null) itemList[index].Select(true);
        if (ifResServerUrl != null) ifResServerUrl.text = DebugLaunch.RES_SERVER_LOCAL_DEFAULT;
        if (imgResServerSave != null) imgResServerSave.color = colorBtnNormal;
    }

    // ---- start, close, clear, low memory ----

    public void OnClickRestart()
    {
        if (_finished) return;
        // All settings are stored before Finish, so a launcher that builds the running
        // configuration inside the callback gets the new values. A missing input field leaves its
        // stored value as it was.
        SaveGameServer();
        if (ifAccount != null)
        {
            DebugLaunch.SetAccount(ifAccount.text);
            string account = ifAccount.text;
            // DescribeAccount keeps a device id out of the log and shows only its length.
            Debug.Log(string.Format(CultureInfo.InvariantCulture, Tag + "SetAccount {0}", account.Length == 0 ? "" : DebugLaunch.DescribeAccount(account)));
        }
        if (ifResVersion != null)
        {
            DebugLaunch.SetResVersion(ifResVersion.text);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, Tag + "SetResVersion {0}", ifResVersion.text));
        }
        DebugLaunch.SetLowMemory(useLowMemory);
        Finish(true);
    }

    public void OnClickClose()
    {
        if (_finished) return;
        // Nothing is saved here: a typed address, account or version and a flipped low-memory
        // switch are dropped, while choices stored at an earlier click remain.
        Finish(false);
    }

    /// <summary>Ends the panel: the launcher hears start (true) or not, and the panel goes.</summary>
    public void Finish(bool start)
    {
        // Set before the callback runs, so a click arriving during it is ignored. Finish does not
        // test the flag itself; the two click handlers do.
        _finished = true;
        try
        {
            callback?.Invoke(start);
        }
        catch (Exception e)
        {
            Debug.LogError(Tag + "callback failed: " + e.Message);
        }
        // Stands after the catch, so the panel goes even when the callback throws.
        Destroy(gameObject);
    }

    public void OnClickClear()
    {
        string folder = AssetBundleUtility.GetPersistentDataPath();
        bool ok = GameUtility.SafeDeleteDir(folder);
        var label = btnClear != null ? btnClear.GetComponentInChildren<Text>() : null;
        if (label != null) label.text = ok ? "Clear\nDone" : "Clear\nFailed";
        // A failed delete only changes the label and leaves the panel open; FCMQuit is called only
        // after the folder was deleted.
        if (!ok) return;
        Debug.Log("Success! Clear AssetBundle in persistent " + folder);
        SDKManager.FCMQuit();
    }

    public void OnClickLowMemory()
    {
        // Changes the panel's own value only; OnClickRestart hands it to DebugLaunch.
        useLowMemory = !useLowMemory;
        ShowLowMemory();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, Tag + "useLowMemory {0}", useLowMemory ? "True" : "False"));
    }

    private void ShowLowMemory()
    {
        if (imgLowMemory != null) imgLowMemory.color = useLowMemory ? colorBtnChange : colorBtnNormal;
    }
}

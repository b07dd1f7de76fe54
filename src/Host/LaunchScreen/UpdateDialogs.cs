using System.Collections;
using Engine;

// The two dialogs the update check shows over the launch screen. Their objects come from templates in the
// bundles (AssetbundleUpdater.InitUpdateAppConfirmPrefab / InitSpaceFullConfirmPrefab); showing binds the
// buttons, a click records the answer and hides the dialog, callers wait for the answer.

/// <summary>Shared parts of the launch dialogs: the object, the shown state and the answer path.</summary>
public static class LaunchDialog
{
    public static Button? FindButton(GameObject go, string path) => go.transform.Find(path)?.GetComponent<Button>();

    public static GameObject? FindObject(GameObject go, string path) => go.transform.Find(path)?.gameObject;

    public static void SetShown(GameObject? go, bool shown)
    {
        if (go != null) go.SetActive(shown);
    }

    /// <summary>Runs a callback the way a click does: its failure is logged and goes no further.</summary>
    public static void Call(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Whether the dialog's object is set; a show without it is logged and does nothing.</summary>
    internal static bool CanShow(GameObject? go)
    {
        if (go != null) return true;
        Logger.LogError("You should set UIGameObject first!");
        return false;
    }

    internal static void Hide(GameObject? go)
    {
        if (go == null) return;
        go.SetActive(false);
        EngineObject.Destroy(go);
    }

    internal static IEnumerator WaitForAnswer(Func<int> lastClickIndex)
    {
        while (lastClickIndex() == -1) yield return null;
    }
}

/// <summary>The application-update offer: a download button, and a close button unless the update is forced.</summary>
public class UIUpdateAppConfirm : MonoSingleton<UIUpdateAppConfirm>
{
    public const int ANSWER_DOWNLOAD = 0;
    public const int ANSWER_CLOSE = 1;

    /// <summary>Last answer: 0 download, 1 close; -1 while a shown dialog waits; 0 before any dialog was shown.</summary>
    public static int LastClickIndex;

    public GameObject? go;
    public Button? buttonDownload;
    public Button? buttonClose;
    public GameObject? buttonDownloadGo;
    public GameObject? buttonCloseGo;
    public GameObject? buttonCloseBackGo;
    public bool IsShowing;

    /// <summary>Whether the shown dialog offers its close button.</summary>
    public bool closeShown;

    // Every show since the object was set adds one handler per button; a click runs them in bind order.
    private readonly List<UnityAction> _downloadHandlers = new();
    private readonly List<UnityAction> _closeHandlers = new();

    public GameObject? UIGameObject
    {
        get => go;
        set
        {
            if (ReferenceEquals(value, go)) return;
            go = value;
            _downloadHandlers.Clear();
            _closeHandlers.Clear();
            buttonDownload = buttonClose = null;
            buttonDownloadGo = buttonCloseGo = buttonCloseBackGo = null;
            if (go == null) return;
            buttonDownload = LaunchDialog.FindButton(go, "root/btn_download");
            buttonClose = LaunchDialog.FindButton(go, "root/btn_close");
            buttonDownloadGo = LaunchDialog.FindObject(go, "root/btn_download");
            buttonCloseGo = LaunchDialog.FindObject(go, "root/btn_close");
            buttonCloseBackGo = LaunchDialog.FindObject(go, "root/close_di");
        }
    }

    public float progress => 0f;

    public bool isDone => go != null && LastClickIndex != -1;

    public void ResetView(bool show)
    {
        IsShowing = show;
        if (show) LastClickIndex = -1;
        if (go != null) go.SetActive(show);
    }

    public void ShowTwoButtonTip(bool showClose, Action? onDownload, Action? onClose)
    {
        if (!LaunchDialog.CanShow(go)) return;
        ResetView(true);
        closeShown = showClose;
        LaunchDialog.SetShown(buttonCloseGo, showClose);
        LaunchDialog.SetShown(buttonCloseBackGo, showClose);
        LaunchDialog.SetShown(buttonDownloadGo, true);

        UnityAction download = () => Answer(ANSWER_DOWNLOAD, onDownload);
        UnityAction close = () => Answer(ANSWER_CLOSE, onClose);
        _downloadHandlers.Add(download);
        _closeHandlers.Add(close);
        buttonDownload?.onClick.AddListener(download);
        buttonClose?.onClick.AddListener(close);
    }

    // The answer is recorded and the dialog hidden first, so a callback that shows the dialog again stays shown.
    private void Answer(int index, Action? callback)
    {
        LastClickIndex = index;
        ResetView(false);
        LaunchDialog.Call(callback);
    }

    /// <summary>A click on one of the shown buttons (0 download, 1 close); a hidden close button cannot be clicked.</summary>
    public bool Click(int index)
    {
        if (go == null || !IsShowing) return false;
        if (index == ANSWER_CLOSE && !closeShown) return false;
        if (index != ANSWER_DOWNLOAD && index != ANSWER_CLOSE) return false;
        foreach (var h in (index == ANSWER_DOWNLOAD ? _downloadHandlers : _closeHandlers).ToArray()) h();
        return true;
    }

    public void HideTip() => LaunchDialog.Hide(go);

    public IEnumerator WaitForResponse() => LaunchDialog.WaitForAnswer(() => LastClickIndex);

    public override void Dispose()
    {
        if (go != null) Destroy(go);
        base.Dispose();
    }
}

/// <summary>The storage-full notice with one acknowledge button.</summary>
public class UISpaceFullConfirm : MonoSingleton<UISpaceFullConfirm>
{
    /// <summary>Last answer: 0; -1 while a shown dialog waits; 0 before any dialog was shown.</summary>
    public static int LastClickIndex;

    public GameObject? go;
    public Button? buttonGotIt;
    public GameObject? buttonGotItGo;
    public bool IsShowing;

    /// <summary>Whether the shown dialog offers its acknowledge button.</summary>
    public bool buttonShown;

    private readonly List<UnityAction> _handlers = new();

    public GameObject? UIGameObject
    {
        get => go;
        set
        {
            if (ReferenceEquals(value, go)) return;
            go = value;
            _handlers.Clear();
            buttonGotIt = null;
            buttonGotItGo = null;
            if (go == null) return;
            buttonGotIt = LaunchDialog.FindButton(go, "root/btn_reconnect");
            buttonGotItGo = LaunchDialog.FindObject(go, "root/btn_reconnect");
        }
    }

    public float progress => 0f;

    public bool isDone => go != null && LastClickIndex != -1;

    public void ResetView(bool show)
    {
        IsShowing = show;
        if (show) LastClickIndex = -1;
        if (go != null) go.SetActive(show);
    }

    public void ShowTip(bool show, Action? callback)
    {
        if (!LaunchDialog.CanShow(go)) return;
        ResetView(true);
        buttonShown = show;
        LaunchDialog.SetShown(buttonGotItGo, show);
        UnityAction handler = () =>
        {
            LastClickIndex = 0;
            ResetView(false);
            LaunchDialog.Call(callback);
        };
        _handlers.Add(handler);
        buttonGotIt?.onClick.AddListener(handler);
    }

    /// <summary>A click on the acknowledge button of the shown dialog.</summary>
    public bool Click()
    {
        if (go == null || !IsShowing || !buttonShown) return false;
        foreach (var h in _handlers.ToArray()) h();
        return true;
    }

    public void HideTip() => LaunchDialog.Hide(go);

    public IEnumerator WaitForResponse() => LaunchDialog.WaitForAnswer(() => LastClickIndex);

    public override void Dispose()
    {
        if (go != null) Destroy(go);
        base.Dispose();
    }
}

using System.Collections;
using Engine;

// Minimal forms of the launch dialogs: the state, the show calls and the answer path the update check
// relies on. The templates, their buttons and the placing on the launch layer come with the launch screen.

/// <summary>The application-update offer: a download button, and a close button unless the update is forced.</summary>
public class UIUpdateAppConfirm : MonoSingleton<UIUpdateAppConfirm>
{
    public const int ANSWER_DOWNLOAD = 0;
    public const int ANSWER_CLOSE = 1;

    /// <summary>Last answer: 0 download, 1 close; -1 while a shown dialog waits; 0 before any dialog was shown.</summary>
    public static int LastClickIndex;

    public GameObject? go;
    public bool IsShowing;

    /// <summary>Whether the shown dialog offers its close button.</summary>
    public bool closeShown;

    // Handlers of every show since the object was set, in the order they were bound.
    private readonly List<Action?> _downloadHandlers = new();
    private readonly List<Action?> _closeHandlers = new();

    public GameObject? UIGameObject
    {
        get => go;
        set
        {
            if (ReferenceEquals(value, go)) return;
            go = value;
            _downloadHandlers.Clear();
            _closeHandlers.Clear();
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
        if (go == null)
        {
            Logger.LogError("You should set UIGameObject first!");
            return;
        }
        ResetView(true);
        closeShown = showClose;
        _downloadHandlers.Add(onDownload);
        _closeHandlers.Add(onClose);
    }

    /// <summary>A click on one of the shown buttons (0 download, 1 close); a hidden close button cannot be clicked.</summary>
    public bool Click(int index)
    {
        if (go == null || !IsShowing) return false;
        if (index == ANSWER_CLOSE && !closeShown) return false;
        if (index != ANSWER_DOWNLOAD && index != ANSWER_CLOSE) return false;
        foreach (var h in index == ANSWER_DOWNLOAD ? _downloadHandlers.ToArray() : _closeHandlers.ToArray())
        {
            try { h?.Invoke(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        LastClickIndex = index;
        ResetView(false);
        return true;
    }

    public void HideTip()
    {
        if (go == null) return;
        go.SetActive(false);
        Destroy(go);
    }

    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1) yield return null;
    }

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
    public bool IsShowing;

    /// <summary>Whether the shown dialog offers its acknowledge button.</summary>
    public bool buttonShown;

    private readonly List<Action?> _handlers = new();

    public GameObject? UIGameObject
    {
        get => go;
        set
        {
            if (ReferenceEquals(value, go)) return;
            go = value;
            _handlers.Clear();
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
        if (go == null)
        {
            Logger.LogError("You should set UIGameObject first!");
            return;
        }
        ResetView(true);
        buttonShown = show;
        _handlers.Add(callback);
    }

    /// <summary>A click on the acknowledge button of the shown dialog.</summary>
    public bool Click()
    {
        if (go == null || !IsShowing || !buttonShown) return false;
        foreach (var h in _handlers.ToArray())
        {
            try { h?.Invoke(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        LastClickIndex = 0;
        ResetView(false);
        return true;
    }

    public void HideTip()
    {
        if (go == null) return;
        go.SetActive(false);
        Destroy(go);
    }

    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1) yield return null;
    }

    public override void Dispose()
    {
        if (go != null) Destroy(go);
        base.Dispose();
    }
}

/// <summary>The launch screen's notice dialog; only its life cycle is here so far.</summary>
public class UINoticeTip : MonoSingleton<UINoticeTip>
{
    public GameObject? go;

    public GameObject? UIGameObject
    {
        get => go;
        set => go = value;
    }

    public override void Dispose()
    {
        if (go != null) Destroy(go);
        base.Dispose();
    }
}

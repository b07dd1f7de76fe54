using System.Collections;
using Engine;

/// <summary>
/// The shape of the two dialogs the update check shows over the launch screen. Their objects come from
/// templates in the bundles (AssetbundleUpdater.InitUpdateAppConfirmPrefab / InitSpaceFullConfirmPrefab);
/// showing binds the buttons, a click records the answer and hides the dialog, callers wait for the answer.
/// The handlers of every show since the object was set stay bound; a click runs them in bind order.
/// </summary>
public abstract class UpdateDialog<T> : MonoSingleton<T> where T : UpdateDialog<T>
{
    /// <summary>Last answer; -1 while a shown dialog waits; 0 before any dialog was shown. One per dialog.</summary>
    public static int LastClickIndex;

    public GameObject? go;
    public bool IsShowing;

    public GameObject? UIGameObject
    {
        get => go;
        set
        {
            if (ReferenceEquals(value, go)) return;
            go = value;
            Unbind();
            if (go != null) Bind(go);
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

    public void HideTip() => LaunchDialog.Hide(go);

    public IEnumerator WaitForResponse() => LaunchDialog.WaitForAnswer(() => LastClickIndex);

    public override void Dispose()
    {
        if (go != null) Destroy(go);
        base.Dispose();
    }

    /// <summary>Forgets the previous object's buttons and every handler bound to them.</summary>
    protected abstract void Unbind();

    /// <summary>Finds the buttons of a newly set object.</summary>
    protected abstract void Bind(GameObject dialog);

    /// <summary>Starts a show: without an object it is logged and false; otherwise the dialog waits for an answer.</summary>
    protected bool BeginShow()
    {
        if (!LaunchDialog.CanShow(go)) return false;
        ResetView(true);
        return true;
    }

    /// <summary>Binds this show's handler for one answer to its button.</summary>
    protected void AddHandler(List<UnityAction> handlers, Button? button, int answer, Action? callback)
    {
        // The answer is recorded and the dialog hidden first, so a callback that shows the dialog again stays shown.
        UnityAction handler = () =>
        {
            LastClickIndex = answer;
            ResetView(false);
            LaunchDialog.Call(callback);
        };
        handlers.Add(handler);
        button?.onClick.AddListener(handler);
    }

    protected static void RunHandlers(List<UnityAction> handlers)
    {
        foreach (var h in handlers.ToArray()) h();
    }
}

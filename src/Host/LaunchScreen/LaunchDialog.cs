using System.Collections;
using Engine;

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

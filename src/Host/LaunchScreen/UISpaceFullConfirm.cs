using Engine;

/// <summary>The storage-full notice with one acknowledge button (answer 0).</summary>
public class UISpaceFullConfirm : UpdateDialog<UISpaceFullConfirm>
{
    public Button? buttonGotIt;
    public GameObject? buttonGotItGo;

    /// <summary>Whether the shown dialog offers its acknowledge button.</summary>
    public bool buttonShown;

    private readonly List<UnityAction> _handlers = new();

    protected override void Unbind()
    {
        _handlers.Clear();
        buttonGotIt = null;
        buttonGotItGo = null;
    }

    protected override void Bind(GameObject dialog)
    {
        buttonGotIt = LaunchDialog.FindButton(dialog, "root/btn_reconnect");
        buttonGotItGo = LaunchDialog.FindObject(dialog, "root/btn_reconnect");
    }

    public void ShowTip(bool show, Action? callback)
    {
        if (!BeginShow()) return;
        buttonShown = show;
        LaunchDialog.SetShown(buttonGotItGo, show);
        AddHandler(_handlers, buttonGotIt, 0, callback);
    }

    /// <summary>A click on the acknowledge button of the shown dialog.</summary>
    public bool Click()
    {
        if (go == null || !IsShowing || !buttonShown) return false;
        RunHandlers(_handlers);
        return true;
    }
}

using Engine;

/// <summary>
/// The application-update offer: a download button, and a close button unless the update is forced.
/// Answers: 0 download, 1 close.
/// </summary>
public class UIUpdateAppConfirm : UpdateDialog<UIUpdateAppConfirm>
{
    public const int ANSWER_DOWNLOAD = 0;
    public const int ANSWER_CLOSE = 1;

    public Button? buttonDownload;
    public Button? buttonClose;
    public GameObject? buttonDownloadGo;
    public GameObject? buttonCloseGo;
    public GameObject? buttonCloseBackGo;

    /// <summary>Whether the shown dialog offers its close button.</summary>
    public bool closeShown;

    private readonly List<UnityAction> _downloadHandlers = new();
    private readonly List<UnityAction> _closeHandlers = new();

    protected override void Unbind()
    {
        _downloadHandlers.Clear();
        _closeHandlers.Clear();
        buttonDownload = buttonClose = null;
        buttonDownloadGo = buttonCloseGo = buttonCloseBackGo = null;
    }

    protected override void Bind(GameObject dialog)
    {
        buttonDownload = LaunchDialog.FindButton(dialog, "root/btn_download");
        buttonClose = LaunchDialog.FindButton(dialog, "root/btn_close");
        buttonDownloadGo = LaunchDialog.FindObject(dialog, "root/btn_download");
        buttonCloseGo = LaunchDialog.FindObject(dialog, "root/btn_close");
        buttonCloseBackGo = LaunchDialog.FindObject(dialog, "root/close_di");
    }

    public void ShowTwoButtonTip(bool showClose, Action? onDownload, Action? onClose)
    {
        if (!BeginShow()) return;
        closeShown = showClose;
        LaunchDialog.SetShown(buttonCloseGo, showClose);
        LaunchDialog.SetShown(buttonCloseBackGo, showClose);
        LaunchDialog.SetShown(buttonDownloadGo, true);
        AddHandler(_downloadHandlers, buttonDownload, ANSWER_DOWNLOAD, onDownload);
        AddHandler(_closeHandlers, buttonClose, ANSWER_CLOSE, onClose);
    }

    /// <summary>A click on one of the shown buttons (0 download, 1 close); a hidden close button cannot be clicked.</summary>
    public bool Click(int index)
    {
        if (go == null || !IsShowing) return false;
        if (index == ANSWER_CLOSE && !closeShown) return false;
        if (index != ANSWER_DOWNLOAD && index != ANSWER_CLOSE) return false;
        RunHandlers(index == ANSWER_DOWNLOAD ? _downloadHandlers : _closeHandlers);
        return true;
    }
}

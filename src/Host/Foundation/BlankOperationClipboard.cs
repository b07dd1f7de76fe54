using Engine;

/// <summary>
/// The clipboard for the scripts: the window's clipboard when the player installed one, else an in-memory text.
/// A failure of the clipboard reaches the calling script as an error.
/// </summary>
public static class BlankOperationClipboard
{
    public static string GetValue()
    {
        var get = GUIUtility.ClipboardGetter;
        return get != null ? get() ?? "" : GUIUtility.systemCopyBuffer;
    }

    public static void SetValue(string text)
    {
        var set = GUIUtility.ClipboardSetter;
        if (set != null) set(text ?? "");
        else GUIUtility.systemCopyBuffer = text ?? "";
    }
}

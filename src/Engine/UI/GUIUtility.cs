namespace Engine;

/// <summary>The system clipboard; the player installs the real one, otherwise a process-local text.</summary>
public static class GUIUtility
{
    private static string s_local = "";
    public static Func<string>? ClipboardGetter { get; set; }
    public static Action<string>? ClipboardSetter { get; set; }

    public static string systemCopyBuffer
    {
        get
        {
            try { return ClipboardGetter?.Invoke() ?? s_local; }
            catch (Exception) { return s_local; }
        }
        set
        {
            s_local = value ?? "";
            try { ClipboardSetter?.Invoke(s_local); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

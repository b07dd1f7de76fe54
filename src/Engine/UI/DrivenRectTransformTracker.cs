namespace Engine;

/// <summary>Records which rectangle values a layout part drives (an editor aid; nothing is locked at run time).</summary>
public struct DrivenRectTransformTracker
{
    public void Add(EngineObject driver, RectTransform rectTransform, DrivenTransformProperties drivenProperties) { }
    public void Clear() { }
    public static void StopRecordingUndo() { }
    public static void StartRecordingUndo() { }
}

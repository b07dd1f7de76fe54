namespace Engine;

/// <summary>Raycasts the graphics of the canvas it sits on.</summary>
public class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }
    public bool ignoreReversedGraphics { get; set; } = true;
    public BlockingObjects blockingObjects { get; set; }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        // The interface system raycasts all canvases in one pass (it knows their order); see EventSystem.RaycastAll.
    }
}

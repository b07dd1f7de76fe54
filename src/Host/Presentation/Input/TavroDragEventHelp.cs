using Engine;

/// <summary>
/// Hands its object's begin-drag, drag and end-drag events to callbacks the scripts set, and moves the object
/// with the pointer (on the plane of its rectangle) while <see cref="moveWithDragPointer"/> is on.
/// </summary>
public class TavroDragEventHelp : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void OnDragEventHandler(PointerEventData eventData);

    public OnDragEventHandler? mOnBeginDragHandler;
    public OnDragEventHandler? mOnDragHandler;
    public OnDragEventHandler? mOnEndDragHandler;
    public bool moveWithDragPointer = true;
    public RectTransform? mRT;

    protected override void Start() => mRT = transform as RectTransform;

    public void OnBeginDrag(PointerEventData eventData) => Handle(eventData, mOnBeginDragHandler);

    public void OnDrag(PointerEventData eventData) => Handle(eventData, mOnDragHandler);

    public void OnEndDrag(PointerEventData eventData) => Handle(eventData, mOnEndDragHandler);

    private void Handle(PointerEventData eventData, OnDragEventHandler? handler)
    {
        if (moveWithDragPointer && mRT != null
            && RectTransformUtility.ScreenPointToWorldPointInRectangle(mRT, eventData.position, eventData.pressEventCamera, out var world))
            mRT.position = world;
        handler?.Invoke(eventData);
    }

    protected override void OnDestroy()
    {
        mOnBeginDragHandler = null;
        mOnDragHandler = null;
        mOnEndDragHandler = null;
    }
}

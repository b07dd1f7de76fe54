using Engine;

namespace Tavro;

/// <summary>A scroll view for nesting: a drag along an axis it does not scroll goes to the scroll views and drag handlers above it.</summary>
public class MultiplyScrollView : ScrollRect
{
    protected bool routeToParent;

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        DoForParents(eventData, ExecuteEvents.initializePotentialDrag);
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        float dx = MathF.Abs(eventData.delta.x), dy = MathF.Abs(eventData.delta.y);
        if ((!horizontal && dx > dy) || (!vertical && dx < dy))
        {
            routeToParent = true;
            DoForParents(eventData, ExecuteEvents.beginDragHandler);
        }
        else
        {
            routeToParent = false;
            base.OnBeginDrag(eventData);
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (routeToParent) DoForParents(eventData, ExecuteEvents.dragHandler);
        else base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (routeToParent) DoForParents(eventData, ExecuteEvents.endDragHandler);
        else base.OnEndDrag(eventData);
        routeToParent = false;
    }

    /// <summary>Every handler of the event on every ancestor, nearest first, in each object's component order.</summary>
    private void DoForParents<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> handler) where T : class, IEventSystemHandler
    {
        for (var t = transform.parent; t != null; t = t.parent) ExecuteEvents.Execute(t.gameObject, eventData, handler);
    }
}

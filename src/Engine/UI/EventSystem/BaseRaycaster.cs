namespace Engine;

/// <summary>Finds what is under a screen point for the event system.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);
    public virtual Camera? eventCamera => null;
    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;
}

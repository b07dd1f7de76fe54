/*
 * Supplies input modules with the shared steps for hovering, while Process is left to the
 * subclass. HandlePointerExitAndEnter compares the old and new targets, uses FindCommonRoot to
 * find where their branches meet, and sends exit and enter events only below that point. The
 * pointer's pointerEnter and hovered list carry the state from one call to the next.
 */
namespace Engine;

/// <summary>Base of input modules: turns input into events each frame.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    internal EventSystem? _standaloneOwner;
    protected EventSystem eventSystem => _standaloneOwner ?? GetComponent<EventSystem>() ?? EventSystem.current!;
    public abstract void Process();
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        // List order decides, so candidates must arrive sorted; with no hit, the default result
        // has a null gameObject.
        foreach (var c in candidates) if (c.gameObject is not null) return c;
        return default;
    }

    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (g1 is null || g2 is null) return null;
        // The outer loop climbs from g1, so the first match is the nearest shared ancestor. An
        // object counts as its own ancestor: a parent and its child give the parent.
        for (var t1 = g1.transform; t1 != null; t1 = t1.parent)
            for (var t2 = g2.transform; t2 != null; t2 = t2.parent)
                if (ReferenceEquals(t1, t2)) return t1.gameObject;
        return null;
    }

    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        if (newEnterTarget is null || currentPointerData.pointerEnter is null)
        {
            // Loops over a copy, so a handler may change the hovered list meanwhile.
            foreach (var h in currentPointerData.hovered.ToArray()) ExecuteEvents.Execute(h, currentPointerData, ExecuteEvents.pointerExitHandler);
            currentPointerData.hovered.Clear();
            if (newEnterTarget is null) { currentPointerData.pointerEnter = null; return; }
        }
        if (ReferenceEquals(currentPointerData.pointerEnter, newEnterTarget) && newEnterTarget is not null) return;
        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (currentPointerData.pointerEnter is not null)
        {
            for (var t = currentPointerData.pointerEnter.transform; t != null; t = t.parent)
            {
                // The shared ancestors stay hovered. Moving from A/B/C to A/B/D exits C and enters
                // D, while A and B hear nothing.
                if (commonRoot is not null && ReferenceEquals(commonRoot.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.gameObject);
            }
        }
        currentPointerData.pointerEnter = newEnterTarget;
        // Without a common root this climbs to the top of the tree, entering the target first and
        // its ancestors after it.
        for (var t = newEnterTarget?.transform; t != null && !ReferenceEquals(t.gameObject, commonRoot); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
            currentPointerData.hovered.Add(t.gameObject);
        }
    }
}

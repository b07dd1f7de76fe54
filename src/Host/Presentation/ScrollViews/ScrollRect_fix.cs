/*
 * Brackets the base view's canvas rebuild and late update with a read of each scrollbar's size
 * before and a write of the same value after, so a size the base sets in between does not last.
 */
using Engine;

namespace Tavro;

/// <summary>A scroll view whose scrollbar handles keep the sizes the template gave them.</summary>
public class ScrollRect_fix : ScrollRect
{
    /// <summary>
    /// Read again from the bar before each base call, so a size assigned between calls is kept.
    /// </summary>
    public float verticalScrollbarHandlerSize;
    public float horizontalScrollbarHandlerSize;

    public override void Rebuild(CanvasUpdate executing)
    {
        SaveHandleSizes();
        base.Rebuild(executing);
        RestoreHandleSizes();
    }

    protected override void LateUpdate()
    {
        SaveHandleSizes();
        base.LateUpdate();
        RestoreHandleSizes();
    }

    private void SaveHandleSizes()
    {
        if (verticalScrollbar != null) verticalScrollbarHandlerSize = verticalScrollbar.size;
        if (horizontalScrollbar != null) horizontalScrollbarHandlerSize = horizontalScrollbar.size;
    }

    private void RestoreHandleSizes()
    {
        if (verticalScrollbar != null) verticalScrollbar.size = verticalScrollbarHandlerSize;
        if (horizontalScrollbar != null) horizontalScrollbar.size = horizontalScrollbarHandlerSize;
    }
}

/*
 * Forwards static calls to the rebuild queue of the current world. The queue is looked up on every
 * call, so with no current world the queries and Try methods return false and the other calls do
 * nothing.
 */
namespace Engine;

/// <summary>The current world's queue of layout and graphic rebuilds run once per frame before the draw list is built.</summary>
public static class CanvasUpdateRegistry
{
    private static CanvasRebuildQueue? Q => World.CurrentOrNull?.UI.Rebuilds;

    public static bool IsRebuildingLayout() => Q?.IsRebuildingLayout ?? false;
    public static bool IsRebuildingGraphics() => Q?.IsRebuildingGraphics ?? false;

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);
    /// <summary>
    /// Also false for a null element or while a layout pass runs; an element already queued gives
    /// true and is not queued twice.
    /// </summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element) => Q?.TryAddLayout(element) ?? false;

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);
    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element) => Q?.TryAddGraphic(element) ?? false;

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element) => Q?.Remove(element);
}

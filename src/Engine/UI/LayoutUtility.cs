/*
 * Answers how much space a rectangle asks for by querying the active layout elements on its own
 * object; children are not visited. The width and height getters turn into an index from 0 to 5,
 * which the private GetLayoutProperty resolves through Read, while the public overloads take a
 * caller's delegate and can report the winning element. Both scans follow the same selection rule,
 * so a change to one belongs in the other too.
 */
namespace Engine;

/// <summary>Reads layout sizes of a rectangle from its layout elements, highest priority first.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, 0, 0f);
    /// <summary>
    /// Preferred never falls below minimum: a minimum of 80 with a preferred size of 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, 0, 0f), GetLayoutProperty(rect, 1, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, 2, 0f);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, 3, 0f);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, 3, 0f), GetLayoutProperty(rect, 4, 0f));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, 5, 0f);

    /// <summary>
    /// Index order is min, preferred, flexible for width (0 to 2), then the same for height; the
    /// getters above rely on these numbers.
    /// </summary>
    private static float Read(ILayoutElement e, int which) => which switch
    {
        0 => e.minWidth, 1 => e.preferredWidth, 2 => e.flexibleWidth, 3 => e.minHeight, 4 => e.preferredHeight, _ => e.flexibleHeight,
    };

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>
    /// The result is defaultValue, with a null source, when no element supplies a value; a null
    /// rect gives 0 instead.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        if (rect == null) return 0f;
        float min = defaultValue;
        int maxPriority = int.MinValue;
        foreach (var c in rect.gameObject._components)
        {
            if (c._destroyed || c is not ILayoutElement e) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            int priority = e.layoutPriority;
            if (priority < maxPriority) continue;
            float prop = property(e);
            // A negative value means no opinion. Skipping it before maxPriority is raised lets
            // lower priorities still answer: -1 at priority 2, then 30 and 50 at priority 1, gives
            // 50.
            if (prop < 0) continue;
            if (priority > maxPriority) { min = prop; maxPriority = priority; source = e; }
            else if (prop > min) { min = prop; source = e; }
        }
        return min;
    }

    /// <summary>
    /// Takes an index rather than a delegate and reports no source.
    /// </summary>
    private static float GetLayoutProperty(RectTransform rect, int which, float defaultValue)
    {
        if (rect == null) return 0f;
        float min = defaultValue;
        int maxPriority = int.MinValue;
        foreach (var c in rect.gameObject._components)
        {
            if (c._destroyed || c is not ILayoutElement e) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            int priority = e.layoutPriority;
            if (priority < maxPriority) continue;
            float prop = Read(e, which);
            if (prop < 0) continue;
            if (priority > maxPriority) { min = prop; maxPriority = priority; }
            else if (prop > min) min = prop;
        }
        return min;
    }
}

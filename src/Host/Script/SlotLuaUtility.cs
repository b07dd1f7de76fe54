/*
 * Moves a rect vertically by an offset: y is added to localPosition.y, so repeated calls
 * accumulate.
 */
using Engine;

namespace RiruRovoDirora;

/// <summary>Transform helper for slot scripts.</summary>
public static class SlotLuaUtility
{
    public static void TransformLocalPositionY(RectTransform rect, float y)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var p = rect.localPosition;
        p.y += y;
        rect.localPosition = p;
    }
}

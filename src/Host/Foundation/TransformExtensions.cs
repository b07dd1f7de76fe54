using Engine;

public static class TransformExtensions
{
    /// <summary>Identity local values; a rect transform also goes back to its anchor point.</summary>
    public static void Reset(this Transform t)
    {
        t.localScale = Vector3.one;
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        if (t is RectTransform rt) rt.anchoredPosition = Vector2.zero;
    }
}

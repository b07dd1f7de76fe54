using Engine;

namespace Tavro;

/// <summary>What the two prize wheels share: the curve draw and the z rotation they write.</summary>
internal static class WheelTurn
{
    /// <summary>
    /// A curve index drawn uniformly from the world's random source. An empty list fails here, before the wheel
    /// changes any state, so a failed start leaves no turn running without a curve.
    /// </summary>
    public static int PickCurve(List<AnimationCurve>? curves)
    {
        int count = curves?.Count ?? 0;
        if (count == 0) throw new ArgumentOutOfRangeException(nameof(curves), "the wheel needs at least one animation curve");
        return RandomNumbers.Range(0, count);
    }

    public static float CurrentAngle(Transform t) => t.eulerAngles.z;

    public static void SetAngle(Transform t, float angle) => t.rotation = Quaternion.Euler(0f, 0f, angle);
}

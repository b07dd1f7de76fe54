using System.Text;
using Engine;

namespace Tavro;

// The steps the reset family shares.
internal static class EffectResets
{
    /// <summary>Local position and angles 0, scale 1.</summary>
    public static void LocalReset(Transform t)
    {
        t.localPosition = Vector3.zero;
        t.localEulerAngles = Vector3.zero;
        t.localScale = Vector3.one;
    }

    /// <summary>Clears each trail and lets it drop its points for a frame, waiting on <paramref name="host"/>.</summary>
    public static void ResetTrails(TrailRenderer[] trails, MonoBehaviour host)
    {
        foreach (var t in trails)
        {
            if (t == null) continue;
            t.Clear();
            TrainRendererExtensions.Reset(t, host);
        }
    }

    /// <summary>Clears the tracks and puts the starting animation on track 0; an argument error comes out as it is.</summary>
    public static void Restart(SkeletonAnimationState state, string startingAnimation, bool startingLoop)
    {
        state.ClearTracks();
        state.SetAnimation(0, startingAnimation, startingLoop);
    }

    /// <summary>The names from the scene root down to the object, joined by "/".</summary>
    public static string HierarchyPath(GameObject go)
    {
        var sb = new StringBuilder();
        for (var t = go.transform; t != null; t = t.parent)
            sb.Insert(0, sb.Length > 0 ? t.gameObject.name + "/" : t.gameObject.name);
        return sb.ToString();
    }

    /// <summary>The text an argument error of a skeleton reset carries: the error, then the object it happened on.</summary>
    public static string Describe(ArgumentException e, GameObject go) => e.Message + " gameObject = " + HierarchyPath(go);
}

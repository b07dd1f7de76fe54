namespace Engine;

// What the skeleton graphic and its multi-object variant share: building the state and posing it.
internal static class SkeletonSetup
{
    /// <summary>A state for the data, with the starting animation on track 0 and the first pose applied.</summary>
    public static SkeletonAnimationState? Create(SkeletonData? data, GameObject root, string? startingAnimation, bool startingLoop)
    {
        if (data == null) return null;
        var state = new SkeletonAnimationState(data, root);
        if (!string.IsNullOrEmpty(startingAnimation))
        {
            try { state.SetAnimation(0, startingAnimation, startingLoop); }
            catch (ArgumentException e) { Debug.LogException(e); }
        }
        state.Apply();
        return state;
    }

    public static void Step(SkeletonAnimationState? state, float delta)
    {
        if (state == null) return;
        state.Update(delta);
        state.Apply();
    }
}

namespace Engine;

public sealed partial class Camera
{
    // Intermediate frames between two post-processes, kept for the next frame of the same size and renderer.
    [NonSerialized] private RenderTexture? _pingA, _pingB;

    /// <summary>True when an enabled component of this camera post-processes its frame.</summary>
    public bool hasPostProcess
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            foreach (var c in gameObject._components)
                if (c is IImagePostProcess && c is Behaviour b && b.isActiveAndEnabled) return true;
            return false;
        }
    }

    /// <summary>
    /// The post-process hook: runs the enabled <see cref="IImagePostProcess"/> components of this camera in order,
    /// from <paramref name="source"/> to <paramref name="destination"/>; without any the frame is copied. A
    /// component that throws is logged and passes its input on unchanged.
    /// </summary>
    public void RenderPostProcess(RenderTexture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        int count = 0;
        foreach (var c in gameObject._components)
            if (c is IImagePostProcess && c is Behaviour b && b.isActiveAndEnabled) count++;
        if (count == 0)
        {
            Graphics.Blit(source, destination, null);
            return;
        }
        var input = source;
        int done = 0;
        // Components may disable themselves while they run, so the list is read by index over a snapshot count.
        var comps = gameObject._components;
        for (int i = 0; i < comps.Count && done < count; i++)
        {
            if (comps[i] is not IImagePostProcess effect || comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            done++;
            var output = done == count ? destination : Intermediate(input, destination);
            try { effect.OnRenderImage(input, output); }
            catch (Exception e)
            {
                Debug.LogException(e);
                Graphics.Blit(input, output, null);
            }
            input = output;
        }
        if (!ReferenceEquals(input, destination)) Graphics.Blit(input, destination, null);
    }

    private RenderTexture Intermediate(RenderTexture input, RenderTexture like)
    {
        static bool Fits(RenderTexture? t, RenderTexture like) =>
            t != null && t.width == like.width && t.height == like.height && ReferenceEquals(t.backend, like.backend);
        if (!Fits(_pingA, like)) _pingA = new RenderTexture(like.width, like.height, like.backend);
        if (!ReferenceEquals(input, _pingA)) return _pingA!;
        if (!Fits(_pingB, like)) _pingB = new RenderTexture(like.width, like.height, like.backend);
        return _pingB!;
    }
}

namespace Engine;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame.</summary>
public static class MainThread
{
    public static void Post(Action action) => World.Current.Post(action);
    public static bool IsMainThread => World.CurrentOrNull?.IsMainThread ?? false;
}

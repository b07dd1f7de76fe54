namespace Clients.Analytics;

/// <summary>The client's continuation that runs on the main thread, at the frame after the task ended.</summary>
public static class TaskExtension
{
    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var world = Engine.World.Current;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(t => world.Post(() =>
        {
            try { continuation(t); done.SetResult(); }
            catch (Exception e) { done.SetException(e); Engine.Debug.LogException(e); }
        }), TaskScheduler.Default);
        return done.Task;
    }
}

using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame.</summary>
public static class MainThread
{
    public static void Post(Action action) => World.Current.Post(action);
    public static bool IsMainThread => World.CurrentOrNull?.IsMainThread ?? false;
}

/// <summary>Continuations of awaited tasks on the main thread resume in the frame loop.</summary>
public sealed class FrameSynchronizationContext(World world) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => world.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (world.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        world.Post(() => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } });
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}

internal sealed class ActionQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    public void Enqueue(Action a) => _queue.Enqueue(a);
    public bool IsEmpty => _queue.IsEmpty;

    /// <summary>Runs what was queued before the drain began; work queued while draining waits for the next frame.</summary>
    public void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

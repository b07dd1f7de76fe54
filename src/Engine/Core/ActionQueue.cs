using System.Collections.Concurrent;

namespace Engine;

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

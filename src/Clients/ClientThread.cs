/*
 * Runs actions from any thread one at a time on a single background thread. The pending count
 * covers queued and running actions, and WaitIdle polls it until it reaches zero or time runs out.
 */
using System.Collections.Concurrent;

namespace Clients;

/// <summary>A background thread that runs posted work in order; a failing callback is reported and skipped.</summary>
internal sealed class ClientThread
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private int _pending;

    public ClientThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name + " callbacks" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action a)
    {
        // Counted before queuing; otherwise WaitIdle could see zero while an action is already
        // waiting.
        Interlocked.Increment(ref _pending);
        _queue.Add(a);
    }

    /// <summary>
    /// Called from a posted action, this waits out the whole timeout, since that action is itself
    /// still pending.
    /// </summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _pending) > 0)
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private void Run()
    {
        foreach (var a in _queue.GetConsumingEnumerable())
        {
            try { a(); }
            catch (Exception e) { Engine.Debug.LogException(e); }
            finally { Interlocked.Decrement(ref _pending); }
        }
    }
}

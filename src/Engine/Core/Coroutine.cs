using System.Collections;

namespace Engine;

/// <summary>A running step routine. Nested routines run inside their parent, one step per frame.</summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private float _waitUntilTime;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        _stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; }
    public bool Finished { get; internal set; }
    internal bool WaitsForEndOfFrame => _waitingOn is WaitForEndOfFrame;
    internal bool WaitsForFixedUpdate => _waitingOn is WaitForFixedUpdate;

    internal void Stop()
    {
        Finished = true;
        // Disposing runs the routines' finally blocks, so a stopped routine releases what it holds.
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        _waitingOn = null;
    }

    /// <summary>True while the current wait still holds.</summary>
    private bool Waiting()
    {
        switch (_waitingOn)
        {
            case null: return false;
            case WaitForSeconds: return Time.time < _waitUntilTime;
            case Coroutine c: return !c.Finished;
            case IDoneFlag d: return !d.IsDone;
            case WaitForEndOfFrame: return true; // resumed by the end-of-frame pass
            case WaitForFixedUpdate: return true; // resumed by the fixed-step pass
            case System.Threading.Tasks.Task t: return !t.IsCompleted;
            default: return false;
        }
    }

    /// <summary>Resumes a routine parked on an end-of-frame or fixed-step wait.</summary>
    internal void ResumeFromPhase()
    {
        _waitingOn = null;
        Step();
    }

    /// <summary>Advances the routine by one step unless it is still waiting.</summary>
    internal void Step()
    {
        if (Finished) return;
        if (Waiting()) return;
        _waitingOn = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop();
                return;
            }
            if (Finished) return; // stopped from inside
            if (!more) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null: return;
                case WaitForSeconds w: _waitingOn = w; _waitUntilTime = Time.time + w.Seconds; return;
                case Coroutine c: if (!c.Finished) { _waitingOn = c; return; } continue;
                case IEnumerator nested: _stack.Push(nested); continue;
                default: _waitingOn = y; return;
            }
        }
        Finished = true;
    }
}

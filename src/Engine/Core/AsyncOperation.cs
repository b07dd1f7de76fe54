/*
 * Tracks work that a coroutine can yield on: Coroutine.Step pushes it as a nested routine, whose
 * MoveNext stays true until Complete sets the flag.
 */
namespace Engine;

/// <summary>An asynchronous engine operation that a step routine can wait on.</summary>
public class AsyncOperation : CustomYieldInstruction, IDoneFlag
{
    private bool _isDone;
    public bool isDone => Volatile.Read(ref _isDone);
    bool IDoneFlag.IsDone => isDone;
    public float progress { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    public event Action<AsyncOperation>? completed;
    public override bool keepWaiting => !isDone;

    /// <summary>
    /// State is set before handlers run, so they see isDone true; the event is cleared first, so no
    /// handler is called twice.
    /// </summary>
    protected internal void Complete()
    {
        progress = 1f;
        Volatile.Write(ref _isDone, true);
        var c = completed;
        completed = null;
        try { c?.Invoke(this); } catch (Exception e) { Debug.LogException(e); }
    }
}

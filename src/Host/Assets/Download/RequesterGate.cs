using Engine.Web;

namespace AssetBundles;

/// <summary>
/// The lock one requester's HTTP callbacks and its Dispose share. Once closed, a callback that takes it finds the
/// requester disposed and does nothing, so nothing the client reports afterwards reaches the requester.
/// </summary>
internal sealed class RequesterGate
{
    private volatile bool _closed;

    /// <summary>The requester has been disposed; readable without the lock.</summary>
    public bool IsClosed => _closed;

    /// <summary>
    /// Under the lock: marks the gate closed, takes the request out of <paramref name="request"/>, detaches its callbacks,
    /// aborts it and runs <paramref name="alsoUnderLock"/>. Then, outside the lock, disposes the request, which waits
    /// for a callback that is still running; that callback finds the gate closed.
    /// </summary>
    public void Close(ref HttpRequest? request, Action? alsoUnderLock = null)
    {
        HttpRequest? r;
        lock (this)
        {
            _closed = true;
            r = request;
            request = null;
            if (r != null)
            {
                r.DetachCallbacks();
                if (!r.IsDone) r.Abort();
            }
            alsoUnderLock?.Invoke();
        }
        r?.Dispose();
    }
}

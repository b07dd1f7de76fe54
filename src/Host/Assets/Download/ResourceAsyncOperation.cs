using System.Collections;
using Engine;

namespace AssetBundles;

/// <summary>
/// A download the main thread starts and then polls once per frame, or yields from a step routine (it keeps
/// the routine waiting while it is not done).
/// </summary>
public abstract class ResourceAsyncOperation : IEnumerator, IDisposable, IDoneFlag
{
    public virtual object? Current => null;

    public virtual bool MoveNext() => !IsDone();

    public virtual void Reset() { }

    /// <summary>Per-frame work of the download, if any.</summary>
    public abstract void Update();

    /// <summary>The download has ended, successfully or not.</summary>
    public abstract bool IsDone();

    /// <summary>0.0 to 1.0.</summary>
    public abstract float Progress();

    public virtual void Dispose() { }

    public bool isDone => IsDone();

    public float progress => Progress();

    bool IDoneFlag.IsDone => IsDone();
}

using System.Collections;

namespace Engine;

/// <summary>Base for waits that decide each frame whether to keep waiting.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object? Current => null;
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }
}

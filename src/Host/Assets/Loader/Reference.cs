namespace Plugins.Pellaro;

/// <summary>A reference count. It has no floor: releasing an uncounted handle takes it below zero.</summary>
public class Reference
{
    public int refCount { get; set; }

    public bool IsUnused => refCount <= 0;

    public void Retain() => refCount++;

    public void Release() => refCount--;
}

using Engine;

/// <summary>Lets scripts ask whether an engine object is gone: a destroyed object is still a live reference in Lua.</summary>
public static class UnityEngineObjectExtention
{
    public static bool IsNull(this EngineObject? o) => o is null || o.IsDestroyed;
}

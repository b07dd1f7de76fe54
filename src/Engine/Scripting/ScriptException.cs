namespace Engine.Scripting;

/// <summary>
/// A script error as the host sees it: <see cref="Exception.Message"/> is the Lua error message (a host
/// exception raised inside a script call keeps its own message, prefixed with the script position), and
/// <see cref="StackTrace"/> is the Lua traceback at the point of the error.
/// </summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message, string luaTraceback, Exception? inner = null) : base(message, inner)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua traceback ("stack traceback:" and one line per level); empty for a chunk that did not compile.</summary>
    public string LuaTraceback { get; }

    public override string StackTrace => LuaTraceback;
}

/// <summary>Keeps a type (from the CS table) or a member away from scripts.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum |
    AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor,
    Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute
{
}

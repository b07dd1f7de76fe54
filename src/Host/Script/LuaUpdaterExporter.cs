/// <summary>The callable types the host reads script functions as (the relay's three): no argument, one float, two floats.</summary>
public static class LuaUpdaterExporter
{
    public static readonly List<Type> ScriptCallableTypes = new()
    {
        typeof(Action),
        typeof(Action<float>),
        typeof(Action<float, float>),
    };
}

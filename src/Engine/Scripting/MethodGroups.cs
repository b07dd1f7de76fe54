using System.Reflection;

namespace Engine.Scripting;

internal enum ParamMode { In, Out, Ref, Params }

/// <summary>One parameter as the call resolution sees it: element type for by-reference and params parameters, default value.</summary>
internal sealed class Param
{
    public required Type Type;
    public ParamMode Mode;
    public bool HasDefault;
    public object? Default;
    public Type? Element;
}

internal sealed class Overload
{
    public required MethodBase Method;
    public required Param[] Params;
    public bool ReturnsValue;
    public bool HasOutputs;
    // An argument array kept between calls; null while a call is using it.
    public object?[]? SpareArgs;
    // A compiled call, built once the overload is called often enough; none where reflection stays.
    public OverloadInvoker? Invoker;
    public bool InvokerBuilt;
    public int Uses;

    public static Overload Of(MethodBase m)
    {
        var ps = m.GetParameters();
        var specs = new Param[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var spec = new Param { Type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType };
            if (p.ParameterType.IsByRef) spec.Mode = p.IsOut && !p.IsIn ? ParamMode.Out : ParamMode.Ref;
            else if (i == ps.Length - 1 && p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                spec.Mode = ParamMode.Params;
                spec.Element = p.ParameterType.GetElementType();
            }
            if (p.HasDefaultValue)
            {
                spec.HasDefault = true;
                spec.Default = p.DefaultValue is DBNull || p.DefaultValue == null && spec.Type.IsValueType && Nullable.GetUnderlyingType(spec.Type) == null
                    ? (spec.Type.IsValueType ? Activator.CreateInstance(spec.Type) : null)
                    : p.DefaultValue;
            }
            specs[i] = spec;
        }
        return new Overload
        {
            Method = m,
            Params = specs,
            ReturnsValue = m is ConstructorInfo || m is MethodInfo mi && mi.ReturnType != typeof(void),
            HasOutputs = specs.Any(s => s.Mode is ParamMode.Out or ParamMode.Ref),
        };
    }
}

/// <summary>The overloads of one name, fewest parameters first; extension methods take the target as their first parameter.</summary>
internal sealed class MethodGroup
{
    public int Id;
    public required string Name;
    public required Type Owner;
    public bool Instance;
    public bool Extension;
    public required Overload[] Overloads;
}

/// <summary>
/// The method groups one VM handed to Lua. A group's id rides in the Lua closure that calls it, so groups are
/// kept for the VM's life; operator groups are looked up once per type and name.
/// </summary>
internal sealed class MethodGroups
{
    private readonly List<MethodGroup> _groups = new() { null! };
    private readonly Dictionary<(Type, string), MethodGroup?> _operators = new();

    public MethodGroup this[int id] => _groups[id];

    public MethodGroup Add(string name, Type owner, bool instance, bool extension, IEnumerable<MethodBase> methods)
    {
        var overloads = methods.Select(Overload.Of).OrderBy(o => o.Params.Length).ToArray();
        var g = new MethodGroup { Id = _groups.Count, Name = name, Owner = owner, Instance = instance, Extension = extension, Overloads = overloads };
        _groups.Add(g);
        return g;
    }

    /// <summary>The static operator methods of that name on the type ("op_Addition"...), or none.</summary>
    public MethodGroup? Operator(Type t, string name)
    {
        if (_operators.TryGetValue((t, name), out var g)) return g;
        var methods = t.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == name && m.IsSpecialName && ScriptVisibility.Usable(m)).ToArray();
        g = methods.Length == 0 ? null : Add(name, t, false, false, methods);
        _operators[(t, name)] = g;
        return g;
    }

    public void Clear()
    {
        _groups.Clear();
        _operators.Clear();
    }
}

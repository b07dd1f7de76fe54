using System.Collections;
using System.Reflection;
using Engine;
using Engine.Scripting;

namespace RiruRovoDirora;

/// <summary>Reflection helpers for scripts: generic lists, dictionaries and arrays, action delegates, add-if-missing components.</summary>
public static class XLuaHelper
{
    public static Component AddMissingComponent(GameObject go, Type type)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent(type) ?? go.AddComponent(type);
    }

    public static Array CreateArrayInstance(Type itemType, int itemCount) => Array.CreateInstance(itemType, itemCount);

    public static Type MakeGenericListType(Type itemType) => typeof(List<>).MakeGenericType(itemType);

    public static IList CreateListInstance(Type itemType) => (IList)Activator.CreateInstance(MakeGenericListType(itemType))!;

    public static Type MakeGenericDictionaryType(Type keyType, Type valueType) => typeof(Dictionary<,>).MakeGenericType(keyType, valueType);

    public static IDictionary CreateDictionaryInstance(Type keyType, Type valueType) =>
        (IDictionary)Activator.CreateInstance(MakeGenericDictionaryType(keyType, valueType))!;

    /// <summary>No types: the plain action; one or two: those actions; any other count: the four-parameter action (which needs exactly four).</summary>
    public static Type MakeGenericActionType(Type[]? types = null)
    {
        if (types == null || types.Length == 0) return typeof(Action);
        if (types.Length == 1) return typeof(Action<>).MakeGenericType(types);
        if (types.Length == 2) return typeof(Action<,>).MakeGenericType(types);
        return typeof(Action<,,,>).MakeGenericType(types);
    }

    /// <summary>An action over a static method of <paramref name="type"/>.</summary>
    public static Delegate CreateActionDelegate(Type type, string methodName, Type[]? paramTypes = null) =>
        InnerCreateDelegate(MakeGenericActionType, null, type, methodName, paramTypes);

    /// <summary>An action over a method of <paramref name="target"/>, looked up on the target's own type.</summary>
    public static Delegate CreateActionDelegate(object target, string methodName, Type[]? paramTypes = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return InnerCreateDelegate(MakeGenericActionType, target, target.GetType(), methodName, paramTypes);
    }

    public static Delegate InnerCreateDelegate(Func<Type[]?, Type> delegateTypeMaker, object? target, Type type, string methodName, Type[]? paramTypes)
    {
        ArgumentNullException.ThrowIfNull(delegateTypeMaker);
        if (target != null) type = target.GetType();
        ArgumentNullException.ThrowIfNull(type);
        // Scripts may hold file, process or reflection objects but never call into them; a delegate must not open that door.
        if (!LuaVm.ExposesMembers(type) || !type.IsVisible) throw new ArgumentException("methods of " + type.Name + " are not reachable from scripts");
        // Public members only, and none a script could not call directly: a delegate is no way around the binding.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        MethodInfo? method = paramTypes is { Length: > 0 }
            ? type.GetMethod(methodName, flags, null, paramTypes, null)
            : type.GetMethod(methodName, flags);
        if (method != null && (method.IsDefined(typeof(ScriptHiddenAttribute), false) || method.DeclaringType is { } d && !LuaVm.ExposesMembers(d)))
            throw new ArgumentException("method " + methodName + " of " + type.Name + " is not reachable from scripts");
        Type delegateType = delegateTypeMaker(paramTypes);
        return Delegate.CreateDelegate(delegateType, target, method!);
    }
}

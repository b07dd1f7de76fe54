/*
 * Reads bundle JSON into objects whose types are known only at run time. Populate finds the field
 * or property for a JSON member through ObjectFields, has TryConvert build a value of its declared
 * type, and writes it by reflection. Convert does the building and recurses for elements, while
 * plain classes and structs go back through Populate. Failures travel as exceptions to the nearest
 * TryConvert, which logs them and returns false, so a bad member costs itself and not the object
 * around it. References are handed to the IReferenceResolver passed down with the value.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>Instance fields of a data or component type that values from bundles may set and copies may carry.</summary>
internal static class ObjectFields
{
    /// <summary>
    /// Both caches are keyed weakly, so an entry does not keep its Type alive. The stored arrays
    /// and maps are shared between callers and must not be changed.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> s_fields = new();
    private static readonly ConditionalWeakTable<Type, Dictionary<string, MemberInfo>> s_members = new();

    /// <summary>
    /// The field walk in Of stops at these types, which keeps the engine's own state in them out of
    /// the result.
    /// </summary>
    private static bool IsBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour)
        || t == typeof(MonoBehaviour) || t == typeof(ScriptableObject) || t == typeof(Transform) || t == typeof(ValueType);

    /// <summary>
    /// Lists the fields of the most derived type first, then those of its bases, which Member
    /// relies on when names repeat.
    /// </summary>
    public static FieldInfo[] Of(Type type) => s_fields.GetValue(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Reflection does not return a base class's private fields through a derived type, so each
        // level is asked for its own declared fields. Readonly, const and delegate fields are left
        // out.
        for (var x = t; x != null && !IsBase(x); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    /// <summary>A settable field or property by name (exact first, then ignoring case); fields win.</summary>
    public static MemberInfo? Member(Type type, string name)
    {
        var map = s_members.GetValue(type, static t =>
        {
            var d = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            // TryAdd keeps the first entry for a name. Fields therefore beat properties, and a
            // derived member beats one of the same name further up.
            foreach (var f in Of(t)) d.TryAdd(f.Name, f);
            // Properties are gathered further up than fields: the walk passes through Component,
            // Behaviour and the like, so their public setters can be reached by name although
            // their fields cannot.
            for (var x = t; x != null && x != typeof(object) && x != typeof(EngineObject); x = x.BaseType)
                foreach (var p in x.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (p.CanWrite && p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0) d.TryAdd(p.Name, p);
            return d;
        });
        if (map.TryGetValue(name, out var m)) return m;
        // Reached only when no name matches exactly. With a field "speed", the JSON name "Speed"
        // finds it here.
        foreach (var kv in map) if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) return kv.Value;
        return null;
    }
}

/// <summary>Resolves the two kinds of object reference a bundle's JSON can hold.</summary>
internal interface IReferenceResolver
{
    /// <summary>{"ref": ...}: an object of the tree being built.</summary>
    object? ResolveRef(JsonElement spec, Type target);

    /// <summary>{"asset": path, "sub": name}: an object loaded from this or another open bundle.</summary>
    object? ResolveAsset(string path, string? sub, Type target);
}

/// <summary>
/// Turns JSON values into field values of a declared type. Bad values are logged (with where they came from)
/// and skipped; nothing here throws.
/// </summary>
internal static class JsonValues
{
    /// <summary>
    /// Sets members in document order, so a repeated name ends with its last usable value. A struct
    /// must come in boxed; reflection then writes into that box, and the caller has to keep using
    /// the same box.
    /// </summary>
    public static void Populate(object target, JsonElement fields, IReferenceResolver? refs, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object) return;
        var type = target.GetType();
        foreach (var p in fields.EnumerateObject())
        {
            var m = ObjectFields.Member(type, p.Name);
            if (m == null)
            {
                Debug.LogWarning($"[Bundle] {where}: {type.Name} has no field '{p.Name}'");
                continue;
            }
            var mt = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
            // On failure the member keeps whatever value the target's constructor gave it.
            if (!TryConvert(p.Value, mt, refs, where + "." + p.Name, out var v)) continue;
            // A property setter runs code of its own and may throw. Reflection wraps that
            // exception, so the inner message is the useful one.
            try
            {
                if (m is FieldInfo fi) fi.SetValue(target, v);
                else ((PropertyInfo)m).SetValue(target, v);
            }
            catch (Exception e)
            {
                Debug.LogWarning($"[Bundle] {where}: cannot set '{p.Name}': {(e.InnerException ?? e).Message}");
            }
        }
    }

    /// <summary>
    /// True with a null value is a valid result, for example a JSON null for a reference or a
    /// reference that was not found. Only false tells the caller to leave the member alone.
    /// </summary>
    public static bool TryConvert(JsonElement e, Type t, IReferenceResolver? refs, string where, out object? value)
    {
        try
        {
            value = Convert(e, t, refs, where, 0);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever a value does wrong (a throwing constructor included) fails that value alone.
            Debug.LogWarning($"[Bundle] {where}: {(ex.InnerException ?? ex).Message}");
            value = null;
            return false;
        }
    }

    /// <summary>
    /// Accepts a number written as text, read with a point as decimal separator on any machine.
    /// Text also allows "NaN" and "Infinity", which JSON numbers cannot express.
    /// </summary>
    private static float F(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture) : e.GetSingle();

    /// <summary>
    /// Reads numbers by position from an array or by key from an object, into slots ordered as the
    /// keys are. The minimum applies to arrays only; missing object keys stay 0. {"x": 1} read as a
    /// Vector3 gives 1, 0, 0.
    /// </summary>
    private static float[] Floats(JsonElement e, string what, int min, float last, params string[] keys)
    {
        var r = new float[keys.Length];
        // Only four-part types have a default for the last slot. The colour [1, 0, 0] comes out as
        // 1, 0, 0, 1.
        if (keys.Length == 4) r[3] = last;
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            // Counts past the end on purpose: extra numbers are ignored, and the count is still
            // right for the minimum check.
            foreach (var x in e.EnumerateArray()) { if (i < r.Length) r[i] = F(x); i++; }
            if (i < min) throw new FormatException($"{what} needs at least {min} numbers");
            return r;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            for (int i = 0; i < keys.Length; i++) if (e.TryGetProperty(keys[i], out var v)) r[i] = F(v);
            return r;
        }
        throw new FormatException($"{what} must be an array or object");
    }

    /// <summary>
    /// Tries the types from special to general, so the order of the branches matters: a type
    /// handled by name must be caught before the generic and plain-object branches. Throws on
    /// anything it cannot read; TryConvert is what turns that into a log line.
    /// </summary>
    private static object? Convert(JsonElement e, Type t, IReferenceResolver? refs, string where, int depth)
    {
        // Depth goes up by one for each array or dictionary level, so a value 33 levels down is
        // refused before the recursion can exhaust the stack.
        if (depth > 32) throw new InvalidOperationException("values nest too deeply");
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null) return e.ValueKind == JsonValueKind.Null ? null : Convert(e, nullable, refs, where, depth);
        // Nulls end here, so the branches below never meet one. An engine reference written as
        // null thus becomes null without a "not found" warning.
        if (e.ValueKind == JsonValueKind.Null) return Empty(t);

        // Anything but a text gives its JSON source: 12 becomes "12" and true becomes "true".
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (t == typeof(object)) return Natural(e);
        if (t == typeof(bool)) return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => e.GetDouble() != 0,
            JsonValueKind.String => bool.Parse(e.GetString()!),
            _ => throw new FormatException("expected true or false"),
        };
        if (t.IsEnum)
        {
            // A number is taken as it is, without checking that a member has that value, so
            // combined flags work. Names ignore case, and a comma-separated list of names is
            // combined.
            if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, e.GetInt64());
            return Enum.Parse(t, e.GetString() ?? "", ignoreCase: true);
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            // Takes the first character of a text and drops the rest; an empty text gives the zero
            // character.
            if (t == typeof(char)) { var s = e.GetString(); return string.IsNullOrEmpty(s) ? '\0' : s[0]; }
            if (e.ValueKind == JsonValueKind.String)
                return System.Convert.ChangeType(e.GetString(), t, CultureInfo.InvariantCulture);
            if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"expected a number for {t.Name}");
            if (t == typeof(float)) return e.GetSingle();
            if (t == typeof(double)) return e.GetDouble();
            if (t == typeof(decimal)) return e.GetDecimal();
            // Needs its own read, because values above the largest long do not fit the path below.
            if (t == typeof(ulong)) return e.GetUInt64();
            // ChangeType checks the range: 300 for a byte throws, and the member is skipped rather
            // than wrapped to 44.
            if (e.TryGetInt64(out long l)) return System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            // Fractions are rounded, with halves going to the even neighbour: 2.6 becomes 3 and
            // 2.5 becomes 2 for an int.
            return System.Convert.ChangeType(Math.Round(e.GetDouble()), t, CultureInfo.InvariantCulture);
        }
        if (t == typeof(Vector2)) { var f = Floats(e, "Vector2", 2, 0, "x", "y"); return new Vector2(f[0], f[1]); }
        // Two numbers are enough here; z is then 0.
        if (t == typeof(Vector3)) { var f = Floats(e, "Vector3", 2, 0, "x", "y", "z"); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(e, "Vector4", 4, 0, "x", "y", "z", "w"); return new Vector4(f[0], f[1], f[2], f[3]); }
        // The casts cut towards zero, so 1.9 becomes 1 and -1.9 becomes -1.
        if (t == typeof(Vector2Int)) { var f = Floats(e, "Vector2Int", 2, 0, "x", "y"); return new Vector2Int((int)f[0], (int)f[1]); }
        if (t == typeof(Quaternion))
        {
            // Three numbers are Euler angles in degrees, four a quaternion.
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3) { var d = Floats(e, "Euler angles", 3, 0, "x", "y", "z"); return Quaternion.Euler(d[0], d[1], d[2]); }
            // An object is read as quaternion parts with w defaulting to 1, so {} is the identity
            // rotation.
            var f = Floats(e, "Quaternion", 4, 1, "x", "y", "z", "w"); return new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(Rect)) { var f = Floats(e, "Rect", 4, 0, "x", "y", "width", "height"); return new Rect(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Color) || t == typeof(Color32))
        {
            bool c32 = t == typeof(Color32);
            if (e.ValueKind == JsonValueKind.String)
            {
                if (!Color.TryParseHtmlString(e.GetString(), out var c)) throw new FormatException("bad colour " + e.GetString());
                return c32 ? (Color32)c : c;
            }
            // Alpha may be left out and is then opaque, on the scale of the type: 255 for Color32,
            // 1 for Color.
            var f = Floats(e, "Color", 3, c32 ? 255f : 1f, "r", "g", "b", "a");
            return c32 ? new Color32((byte)f[0], (byte)f[1], (byte)f[2], (byte)f[3]) : new Color(f[0], f[1], f[2], f[3]);
        }
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Type) == t)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"a {t.Name} is written as {{\"ref\":...}} or {{\"asset\":...}}");
            // "asset" is looked at first and wins if both keys are present.
            if (e.TryGetProperty("asset", out var a))
            {
                string? sub = e.TryGetProperty("sub", out var s) ? s.GetString() : null;
                // Without a resolver the result is null as well. A missing asset is returned as
                // null, not thrown, so the member is set to null instead of keeping its initial
                // value.
                var r = refs?.ResolveAsset(a.GetString() ?? "", sub, t);
                if (r == null) Debug.LogWarning($"[Bundle] {where}: asset '{a.GetString()}' ({t.Name}) not found");
                return r;
            }
            if (e.TryGetProperty("ref", out _))
            {
                // The whole object is passed on, since the resolver may read more keys than "ref".
                var r = refs?.ResolveRef(e, t);
                if (r == null) Debug.LogWarning($"[Bundle] {where}: reference {e.GetRawText()} ({t.Name}) not found");
                return r;
            }
            throw new FormatException($"a {t.Name} is written as {{\"ref\":...}} or {{\"asset\":...}}");
        }
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            // One element that throws fails the whole array, so a field never receives a shortened
            // one. A bad field inside an object element is caught in Populate and costs only that
            // field.
            var items = Items(e, et, refs, where, depth);
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
                || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>) || def == typeof(HashSet<>) || def == typeof(Queue<>))
            {
                // Interface types get a List. Empty makes the same choice for null and must be
                // kept in step with this list of types.
                var concrete = def == typeof(HashSet<>) ? typeof(HashSet<>).MakeGenericType(args)
                    : def == typeof(Queue<>) ? typeof(Queue<>).MakeGenericType(args) : typeof(List<>).MakeGenericType(args);
                var items = Items(e, args[0], refs, where, depth);
                var coll = Activator.CreateInstance(concrete)!;
                // The element type is known only at run time, so the adding method is found by
                // name. A HashSet drops repeated elements; a Queue hands them out in JSON order.
                var add = concrete.GetMethod(def == typeof(Queue<>) ? "Enqueue" : "Add")!;
                foreach (var it in items) add.Invoke(coll, new[] { it });
                return coll;
            }
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>) || def == typeof(SortedDictionary<,>))
            {
                var concrete = (def == typeof(SortedDictionary<,>) ? typeof(SortedDictionary<,>) : typeof(Dictionary<,>)).MakeGenericType(args);
                // The non-generic interface lets one piece of code fill any key and value types.
                // Its indexer overwrites, so a repeated key keeps its last value.
                var dict = (IDictionary)Activator.CreateInstance(concrete)!;
                if (e.ValueKind == JsonValueKind.Object)
                {
                    foreach (var p in e.EnumerateObject())
                        dict[Key(p.Name, args[0])] = Convert(p.Value, args[1], refs, where + "[" + p.Name + "]", depth + 1);
                }
                else if (e.ValueKind == JsonValueKind.Array)
                {
                    // [{"key": k, "value": v}, ...] for keys that are not texts or numbers
                    foreach (var item in e.EnumerateArray())
                    {
                        // An entry lacking "key" or "value" throws and fails the whole dictionary.
                        var k = Convert(item.GetProperty("key"), args[0], refs, where, depth + 1)!;
                        dict[k] = Convert(item.GetProperty("value"), args[1], refs, where, depth + 1);
                    }
                }
                else throw new FormatException("a dictionary is written as an object");
                return dict;
            }
        }
        // Last resort for plain data types. The constructor may be private; a struct passes
        // without one, because it can always be created.
        if (e.ValueKind == JsonValueKind.Object && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null))
        {
            var o = Activator.CreateInstance(t, true)!;
            // Fills the same box or object that is returned, and logs bad members itself, so the
            // rest of the object survives.
            Populate(o, e, refs, where);
            return o;
        }
        throw new FormatException($"cannot read {e.ValueKind} as {t.Name}");
    }

    /// <summary>
    /// What a JSON null becomes: texts, arrays and collections come out empty rather than null (as data written by
    /// the usual serialisers never holds them), value types their default, everything else null.
    /// </summary>
    private static object? Empty(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t);
        if (t == typeof(string)) return "";
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 0);
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
                || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>)) return Activator.CreateInstance(typeof(List<>).MakeGenericType(args));
            // These are concrete types, so the declared type can be created directly, unlike the
            // interfaces above.
            if (def == typeof(HashSet<>) || def == typeof(Queue<>)) return Activator.CreateInstance(t);
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
                return Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args));
            if (def == typeof(SortedDictionary<,>)) return Activator.CreateInstance(t);
        }
        return null;
    }

    /// <summary>
    /// JSON member names are texts, so they are turned into the key type here: "12" becomes 12 for
    /// an int key. Types that ChangeType cannot make from a text throw, and need the array form.
    /// </summary>
    private static object Key(string name, Type kt)
    {
        if (kt == typeof(string) || kt == typeof(object)) return name;
        if (kt.IsEnum) return Enum.Parse(kt, name, true);
        return System.Convert.ChangeType(name, kt, CultureInfo.InvariantCulture);
    }

    private static List<object?> Items(JsonElement e, Type et, IReferenceResolver? refs, string where, int depth)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array");
        var list = new List<object?>(e.GetArrayLength());
        int i = 0;
        // The index goes into the location, so a warning from inside an element reads like
        // "waves[2].speed".
        foreach (var x in e.EnumerateArray()) list.Add(Convert(x, et, refs, where + "[" + (i++).ToString(CultureInfo.InvariantCulture) + "]", depth + 1));
        return list;
    }

    /// <summary>A value with no declared type: texts, doubles, bools, lists and text-keyed dictionaries.</summary>
    public static object? Natural(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Array => e.EnumerateArray().Select(Natural).ToList(),
        JsonValueKind.Object => NaturalObject(e),
        _ => null,
    };

    // A repeated key keeps its last value, as JSON readers usually do.
    private static Dictionary<string, object?> NaturalObject(JsonElement e)
    {
        // Names are compared exactly, so "a" and "A" stay two entries.
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject()) d[p.Name] = Natural(p.Value);
        return d;
    }
}

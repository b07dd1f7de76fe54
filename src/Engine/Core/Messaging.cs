/*
 * Finds a method by name on a behaviour's runtime type through reflection and calls it with at
 * most one argument. The lookup is cached under a lock, while the call itself runs outside it, so
 * a receiver can send further messages without holding up other threads.
 */
namespace Engine;

/// <summary>Invokes named methods on behaviours (the native plugin message path and timed invokes).</summary>
internal static class Messaging
{
    private static readonly Dictionary<(Type, string), System.Reflection.MethodInfo?> s_cache = new();

    public static bool Invoke(Behaviour b, string methodName, object? value)
    {
        System.Reflection.MethodInfo? m;
        lock (s_cache)
        {
            if (!s_cache.TryGetValue((b.GetType(), methodName), out m))
            {
                const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
                m = null;
                // Goes from the runtime type towards its bases, so the most derived method wins
                // and private methods of base classes are found as well.
                for (var t = b.GetType(); t != null && m == null; t = t.BaseType)
                    m = t.GetMethods(F | System.Reflection.BindingFlags.DeclaredOnly).FirstOrDefault(x => x.Name == methodName && x.GetParameters().Length <= 1);
                // A miss is stored as null, so later calls skip the search.
                s_cache[(b.GetType(), methodName)] = m;
            }
        }
        if (m == null) return false;
        try
        {
            var ps = m.GetParameters();
            m.Invoke(b, ps.Length == 0 ? null : new[] { value is ClipEvent ev ? EventArgument(ev, ps[0].ParameterType) : value });
        }
        catch (System.Reflection.TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        catch (ArgumentException e) { Debug.LogException(e); }
        // True means a method was found, even if it threw and the exception was only logged.
        return true;
    }

    // A clip event hands its receiver the parameter of the type the receiver takes.
    private static object? EventArgument(ClipEvent e, Type t) =>
        t == typeof(string) ? e.stringParameter
        : t == typeof(float) ? e.floatParameter
        : t == typeof(int) ? e.intParameter
        : e;
}

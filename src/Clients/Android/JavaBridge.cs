/*
 * Answers the calls made through AndroidJavaObject without any Java behind them. Invoke records
 * the call, which throws if a failure was injected, then looks for a set answer by method name
 * alone, whatever the class, and otherwise falls back to Empty.
 */
using System.Collections.Concurrent;

namespace Clients.Android;

public static class JavaBridge
{
    internal static readonly ClientControl Control = new("Java");
    private static readonly ConcurrentDictionary<string, object?> s_results = new(StringComparer.Ordinal);

    /// <summary>Sets what calls of <paramref name="methodName"/> return (tests).</summary>
    internal static void SetResult(string methodName, object? value) => s_results[methodName] = value;

    internal static T Invoke<T>(string className, string methodName, object?[]? args)
    {
        Control.Enter(methodName, className, args?.Length ?? 0);
        // A test's answer, null included (a Java method that returns null).
        if (s_results.TryGetValue(methodName, out var v)) return v is T t ? t : default!;
        return Empty<T>();
    }

    private static T Empty<T>()
    {
        if (typeof(T) == typeof(string)) return (T)(object)"";
        // AndroidJavaClass is left out because the plain object made here could not be cast to it.
        if (typeof(AndroidJavaObject).IsAssignableFrom(typeof(T)) && typeof(T) != typeof(AndroidJavaClass))
            return (T)(object)new AndroidJavaObject("java.lang.Object");
        return default!;
    }

    internal static void ResetState() => s_results.Clear();
}

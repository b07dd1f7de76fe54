using System.Collections.Concurrent;

namespace Clients.Android;

/// <summary>
/// Stand-in for the bridge to Java on the phone. Every call is recorded and answers with an empty value
/// (empty text, zero, false, or a fresh empty object so chained calls work) unless a test set an answer
/// for that method name.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    public AndroidJavaObject(string className, object?[]? args = null)
    {
        ClassName = className;
        JavaBridge.Control.Enter("new " + className, args?.Length ?? 0);
    }

    public string ClassName { get; }
    public bool IsDisposed { get; private set; }

    public void Call(string methodName, object?[]? args = null) => JavaBridge.Invoke<object>(ClassName, methodName, args);
    public T Call<T>(string methodName, object?[]? args = null) => JavaBridge.Invoke<T>(ClassName, methodName, args);
    public T Get<T>(string fieldName) => JavaBridge.Invoke<T>(ClassName, fieldName, null);
    public void CallStatic(string methodName, object?[]? args = null) => JavaBridge.Invoke<object>(ClassName, methodName, args);
    public T CallStatic<T>(string methodName, object?[]? args = null) => JavaBridge.Invoke<T>(ClassName, methodName, args);
    public T GetStatic<T>(string fieldName) => JavaBridge.Invoke<T>(ClassName, fieldName, null);

    public void Dispose()
    {
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }
}

public sealed class AndroidJavaClass(string className) : AndroidJavaObject(className);

public static class JavaBridge
{
    internal static readonly ClientControl Control = new("Java");
    private static readonly ConcurrentDictionary<string, object?> s_results = new(StringComparer.Ordinal);

    /// <summary>Sets what calls of <paramref name="methodName"/> return (tests).</summary>
    internal static void SetResult(string methodName, object? value) => s_results[methodName] = value;

    internal static T Invoke<T>(string className, string methodName, object?[]? args)
    {
        Control.Enter(methodName, className, args?.Length ?? 0);
        if (s_results.TryGetValue(methodName, out var v) && v is T t) return t;
        return Empty<T>();
    }

    private static T Empty<T>()
    {
        if (typeof(T) == typeof(string)) return (T)(object)"";
        if (typeof(AndroidJavaObject).IsAssignableFrom(typeof(T)) && typeof(T) != typeof(AndroidJavaClass))
            return (T)(object)new AndroidJavaObject("java.lang.Object");
        return default!;
    }

    internal static void ResetState() => s_results.Clear();
}

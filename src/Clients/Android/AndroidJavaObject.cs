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

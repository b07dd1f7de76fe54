using Engine;
using Engine.Platform;

namespace Desktop;

/// <summary>
/// --native-message OBJECT:METHOD:ARG: a message the phone side would send (a deep link, a referrer result),
/// delivered once the named object stands in the scene. The argument is everything after the second colon.
/// </summary>
public sealed class NativeMessageOption
{
    /// <summary>Frames to wait for the object before the message is dropped with a warning.</summary>
    public const int MaxWaitFrames = 1800;

    private int _waited;

    public NativeMessageOption(string objectName, string methodName, string argument)
    {
        ObjectName = objectName;
        MethodName = methodName;
        Argument = argument;
    }

    public string ObjectName { get; }
    public string MethodName { get; }
    public string Argument { get; }
    public bool Done { get; private set; }

    public static NativeMessageOption? Parse(string? value)
    {
        var v = value ?? "";
        int a = v.IndexOf(':');
        int b = a < 0 ? -1 : v.IndexOf(':', a + 1);
        if (a <= 0 || b <= a + 1) return null;
        return new NativeMessageOption(v[..a], v[(a + 1)..b], v[(b + 1)..]);
    }

    /// <summary>Before a frame, on the main thread: delivers when the object is there.</summary>
    public void Pump()
    {
        if (Done) return;
        if (GameObject.Find(ObjectName) != null)
        {
            Done = true;
            NativeMessage.Deliver(ObjectName, MethodName, Argument);
        }
        else if (++_waited >= MaxWaitFrames)
        {
            Done = true;
            Debug.LogWarning("[Player] --native-message: no object " + ObjectName + "; the message was dropped");
        }
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Platform;

/// <summary>What became of one native message.</summary>
public enum NativeMessageResult { Delivered = 0, NoObject = 1, NoReceiver = 2, Refused = 3 }

/// <summary>
/// The phone side's message path: a named method with one text argument, called on every behaviour of the
/// active scene object found by name. <see cref="Send"/> may be called from any thread and runs the call on
/// the world's main thread at its next frame; <see cref="Deliver"/> runs it at once on the main thread.
/// A receiver is an instance method (any visibility) taking exactly one string; a receiver that throws is
/// logged and the message goes no further.
/// </summary>
public static class NativeMessage
{
    /// <summary>Longest argument accepted; the platform hands over links and referrer texts, never bulk data.</summary>
    public const int MaxArgumentLength = 64 * 1024;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_receivers = new();

    /// <summary>Queues the message to <paramref name="world"/>'s main thread (from any thread).</summary>
    public static void Send(World world, string objectName, string methodName, string? message)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Post(() => Deliver(objectName, methodName, message));
    }

    /// <summary>Calls the receivers now (main thread).</summary>
    public static NativeMessageResult Deliver(string objectName, string methodName, string? message)
    {
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(methodName) || (message?.Length ?? 0) > MaxArgumentLength)
        {
            Debug.LogError("[NativeMessage] refused: an empty object or method name, or an argument of " +
                           (message?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " chars");
            return NativeMessageResult.Refused;
        }
        var go = GameObject.Find(objectName);
        if (go == null)
        {
            Debug.LogWarning("[NativeMessage] no object " + objectName + " for " + methodName);
            return NativeMessageResult.NoObject;
        }
        bool found = false;
        foreach (var c in go.AllComponents.ToArray())
        {
            if (!c || c is not Behaviour b) continue;
            var m = Receiver(b.GetType(), methodName);
            if (m == null) continue;
            found = true;
            try
            {
                m.Invoke(b, new object?[] { message ?? "" });
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }
        if (!found) Debug.LogWarning("[NativeMessage] " + objectName + " has no receiver " + methodName + "(string)");
        return found ? NativeMessageResult.Delivered : NativeMessageResult.NoReceiver;
    }

    private static MethodInfo? Receiver(Type type, string methodName) => s_receivers.GetOrAdd((type, methodName), static key =>
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(F))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) return m;
            }
        }
        return null;
    });
}

using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// Compiles the host's own code on a background thread while the splash is up: the frames after it (update
/// check, script start, the scripts' first screen) then run code that is already compiled instead of compiling it
/// on the main thread. Nothing is called or initialised; a method that cannot be prepared is skipped. Once per
/// process.
/// </summary>
internal static class LaunchCodeWarmUp
{
    private static int s_started;

    /// <summary>The assemblies whose code is prepared: the host, the engine layer and the service stand-ins.</summary>
    internal static readonly string[] AssemblyNames = { "SlotHost.Engine", "SlotHost.Host", "SlotHost.Clients" };

    /// <summary>Starts the warm-up unless it ran in this process already; the task ends with the number of methods prepared.</summary>
    public static Task<int> Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return Task.FromResult(0);
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => done.TrySetResult(PrepareAll())) { IsBackground = true, Name = "Launch warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return done.Task;
    }

    internal static int PrepareAll()
    {
        int prepared = 0;
        foreach (string name in AssemblyNames)
        {
            Assembly assembly;
            try { assembly = Assembly.Load(name); }
            catch (Exception) { continue; }
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var type in types)
            {
                if (type == null || type.ContainsGenericParameters || type.IsInterface) continue;
                prepared += PrepareType(type);
            }
        }
        return prepared;
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static int PrepareType(Type type)
    {
        int prepared = 0;
        MethodBase[] methods;
        try { methods = [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)]; }
        catch (Exception) { return 0; }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            try
            {
                if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0)
                {
                    if (m is MethodInfo pinvoke) Marshal.Prelink(pinvoke);
                }
                else if ((m.MethodImplementationFlags & MethodImplAttributes.InternalCall) == 0)
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                }
                prepared++;
            }
            catch (Exception)
            {
                // A method that needs a missing type or cannot be compiled ahead is compiled on first use as usual.
            }
        }
        return prepared;
    }
}

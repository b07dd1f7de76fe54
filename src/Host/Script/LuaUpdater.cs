using Engine;
using Engine.Scripting;

/// <summary>
/// The per-frame relay: calls the script globals "Update" (frame and unscaled frame time), "LateUpdate" and
/// "FixedUpdate" (fixed step time). A failing call is logged and made again on the next frame.
/// </summary>
public class LuaUpdater : MonoBehaviour
{
    private Action<float, float>? luaUpdate;
    private Action? luaLateUpdate;
    private Action<float>? luaFixedUpdate;

    /// <summary>Reads the three globals of the machine; a missing one, or one that is not a function, stays unset.</summary>
    public void OnInit(LuaVm luaEnv) => Restart(luaEnv);

    public void Restart(LuaVm luaEnv)
    {
        ArgumentNullException.ThrowIfNull(luaEnv);
        OnDispose();
        luaUpdate = luaEnv.GetCallable<Action<float, float>>("Update");
        luaLateUpdate = luaEnv.GetCallable<Action>("LateUpdate");
        luaFixedUpdate = luaEnv.GetCallable<Action<float>>("FixedUpdate");
    }

    public void OnDispose()
    {
        Release(ref luaUpdate);
        Release(ref luaLateUpdate);
        Release(ref luaFixedUpdate);
    }

    // Gives the function's registry slot back now rather than at finalization.
    private static void Release<T>(ref T? callable) where T : Delegate
    {
        var target = callable?.Target as ScriptFunction;
        callable = null;
        target?.Dispose();
    }

    protected override void Update()
    {
        if (luaUpdate == null) return;
        try
        {
            luaUpdate(Time.deltaTime, Time.unscaledDeltaTime);
        }
        catch (Exception ex)
        {
            Logger.LogError("luaUpdate err : " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    protected override void LateUpdate()
    {
        if (luaLateUpdate == null) return;
        try
        {
            luaLateUpdate();
        }
        catch (Exception ex)
        {
            Logger.LogError("luaLateUpdate err : " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    protected override void FixedUpdate()
    {
        if (luaFixedUpdate == null) return;
        try
        {
            luaFixedUpdate(Time.fixedDeltaTime);
        }
        catch (Exception ex)
        {
            Logger.LogError("luaFixedUpdate err : " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    protected override void OnDestroy() => OnDispose();
}

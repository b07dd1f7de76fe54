/*
 * Calls typed listeners in the order they were added, for zero, one or two arguments. AddListener
 * ignores null and accepts one delegate type, which the cast in Invoke relies on.
 */
namespace Engine;

[Serializable]
public class UnityEvent : UnityEventBase
{
    public void AddListener(UnityAction call) { if (call != null) Add(call); }
    public void RemoveListener(UnityAction call) => Remove(call);

    public void Invoke()
    {
        // The snapshot array is replaced, not altered, so a listener removed during this loop
        // still gets its call.
        foreach (var d in Snapshot())
        {
            try { ((UnityAction)d)(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

[Serializable]
public class UnityEvent<T0> : UnityEventBase
{
    public void AddListener(UnityAction<T0> call) { if (call != null) Add(call); }
    public void RemoveListener(UnityAction<T0> call) => Remove(call);

    public void Invoke(T0 arg0)
    {
        foreach (var d in Snapshot())
        {
            // Caught per listener, so one that throws does not keep the later ones from running.
            try { ((UnityAction<T0>)d)(arg0); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

[Serializable]
public class UnityEvent<T0, T1> : UnityEventBase
{
    public void AddListener(UnityAction<T0, T1> call) { if (call != null) Add(call); }
    public void RemoveListener(UnityAction<T0, T1> call) => Remove(call);

    public void Invoke(T0 arg0, T1 arg1)
    {
        foreach (var d in Snapshot())
        {
            try { ((UnityAction<T0, T1>)d)(arg0, arg1); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

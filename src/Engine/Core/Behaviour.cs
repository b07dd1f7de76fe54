/*
 * Gives a component its enabled state, overridable life-cycle calls, coroutines and delayed calls.
 * The enabled setter hands changes to World, which is asked to make the enable or disable call.
 * StartCoroutine runs a routine to its first wait and keeps it in _coroutines, while Invoke and
 * InvokeRepeating add entries to _invokes that RunInvokes fires once due. Callbacks may change
 * either list, so loops that run or stop entries work on copies.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the life-cycle calls, in engine order:
/// Awake (when added to an active object or when its object first becomes active), OnEnable,
/// Start (before its first Update), Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _onEnableCalled;
    internal readonly List<Coroutine> _coroutines = new();
    /// <summary>
    /// Created by the first AddInvoke, so readers must allow for null.
    /// </summary>
    internal List<TimedInvoke>? _invokes;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            World.Current.CheckMainThread();
            _enabled = value;
            // On an inactive object, or before Awake, only the flag changes and no callback is
            // made.
            if (!gameObject.activeInHierarchy || !_awoken) return;
            if (value) World.Current.CallEnable(this);
            else World.Current.CallDisable(this);
        }
    }

    /// <summary>
    /// Checks _destroyed first, so a destroyed component answers false without touching its game
    /// object.
    /// </summary>
    public bool isActiveAndEnabled => !_destroyed && _enabled && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    // ---- step routines ----

    /// <summary>Starts a step routine resumed once per frame; it ends when its object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        World.Current.CheckMainThread();
        if (_destroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            // Returned already finished rather than null, so a parent routine that yields it
            // carries on at once.
            return new Coroutine(this, routine) { Finished = true };
        }
        var co = new Coroutine(this, routine);
        // Added before the first step so that a routine calling StopAllCoroutines on its owner is
        // itself found.
        _coroutines.Add(co);
        co.Step(); // runs to its first yield at once, as engines do
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co == null) return;
        co.Stop();
        _coroutines.Remove(co);
    }

    /// <summary>
    /// Matches the enumerator given to StartCoroutine by reference; a routine nested inside another
    /// is not found this way.
    /// </summary>
    public void StopCoroutine(IEnumerator routine)
    {
        // Iterates a copy because the inner call removes from the list.
        foreach (var co in _coroutines.ToArray())
            if (ReferenceEquals(co.Routine, routine)) StopCoroutine(co);
    }

    public void StopAllCoroutines()
    {
        foreach (var co in _coroutines.ToArray()) co.Stop();
        _coroutines.Clear();
    }

    // ---- timed invokes ----

    public void Invoke(string methodName, float time) => AddInvoke(methodName, null, time, -1f);
    /// <summary>
    /// A repeatRate of zero or less makes this a single call, since RunInvokes only reschedules
    /// positive rates.
    /// </summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) => AddInvoke(methodName, null, time, repeatRate);
    public void Invoke(Action action, float time) => AddInvoke(null, action, time, -1f);
    public void InvokeRepeating(Action action, float time, float repeatRate) => AddInvoke(null, action, time, repeatRate);

    private void AddInvoke(string? method, Action? action, float time, float repeat)
    {
        (_invokes ??= new()).Add(new TimedInvoke(method, action, Time.time + MathF.Max(0f, time), repeat));
    }

    public void CancelInvoke() => _invokes?.Clear();
    /// <summary>
    /// Calls scheduled with an Action have no method name, so only the parameterless CancelInvoke
    /// removes them.
    /// </summary>
    public void CancelInvoke(string methodName) => _invokes?.RemoveAll(i => i.Method == methodName);
    public bool IsInvoking(string methodName) => _invokes?.Any(i => i.Method == methodName) == true;
    public bool IsInvoking() => _invokes?.Count > 0;

    internal void RunInvokes(float now, SnapshotPool<TimedInvoke> snapshots)
    {
        if (_invokes == null || _invokes.Count == 0) return;
        var snapshot = snapshots.Take(_invokes);
        for (int i = 0; i < snapshot.Count; i++)
        {
            var inv = snapshot[i];
            // The Contains check skips entries that an earlier callback in this pass cancelled.
            if (inv.Due > now || !_invokes.Contains(inv)) continue;
            // Done before the call, so a throwing callback is not retried. Adding to Due rather
            // than to now keeps the rhythm: due 2.0, repeat 0.5, run at 2.3 gives 2.5. An entry
            // fires at most once per pass, so a long frame is caught up over later passes.
            if (inv.Repeat > 0f) inv.Due += inv.Repeat; else _invokes.Remove(inv);
            try
            {
                if (inv.Action != null) inv.Action();
                else Messaging.Invoke(this, inv.Method!, null);
            }
            catch (Exception e) { Debug.LogException(e); }
            // Leaves the loop rather than the method, so the snapshot still goes back to the pool.
            if (_destroyed) break;
        }
        snapshots.Give(snapshot);
    }

    /// <summary>
    /// Must stay a reference type without value equality: the snapshot and _invokes share the
    /// instance whose Due changes, and Contains and Remove must tell identical schedules apart.
    /// </summary>
    internal sealed class TimedInvoke(string? method, Action? action, float due, float repeat)
    {
        public string? Method { get; } = method;
        public Action? Action { get; } = action;
        public float Due { get; set; } = due;
        public float Repeat { get; } = repeat;
    }
}

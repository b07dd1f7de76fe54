namespace Engine;

/// <summary>
/// The motion layer's state in one world: the running tweens (advanced in the after-update hook, installed with
/// the first tween) and the random source widgets draw from.
/// </summary>
internal sealed class MotionState
{
    private readonly List<Tween> _running = new();
    private World? _hooked;
    private bool _updating;
    private int _pass;

    public System.Random RandomSource { get; set; } = new();

    public int RunningCount => _running.Count;

    public void Add(World world, Tween tween)
    {
        if (_hooked == null)
        {
            _hooked = world;
            world.AddHook(FramePhase.AfterUpdate, Update);
        }
        // Started during the pass, it waits for the next frame, also when re-armed where it already stands.
        tween._armedInPass = _updating ? _pass : -1;
        // A re-armed tween may still hold its place from before it stopped.
        if (tween._running) return;
        tween._owner = this;
        tween._running = true;
        _running.Add(tween);
    }

    /// <summary>Kills every running tween of the target; returns how many.</summary>
    public int Kill(object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (!t.IsActive || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete)
    {
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            if (!_running[i].IsActive) continue;
            _running[i].Kill(complete);
            n++;
        }
        return n;
    }

    private void Update()
    {
        var world = _hooked!;
        float scaled = world.DeltaTime, unscaled = world.UnscaledDeltaTime;
        // Tweens started by a completion wait for the next frame; the list is compacted in place afterwards.
        int count = _running.Count;
        _pass++;
        _updating = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = _running[i];
                if (t._armedInPass == _pass) continue;
                try { t.Advance(t.isIndependentUpdate ? unscaled : scaled); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    t.Kill();
                }
            }
        }
        finally { _updating = false; }
        // Whether a tween stays is read here, so one re-armed by a completion (its own included) keeps its place.
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.Stopped) { t._running = false; continue; }
            _running[w++] = t;
        }
        _running.RemoveRange(w, _running.Count - w);
    }
}

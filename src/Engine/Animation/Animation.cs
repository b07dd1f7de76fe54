/*
 * Keeps clips as named states and advances at most one of them, _current, each frame. Play(string)
 * rewinds a state and makes it current; Start and the parameterless Play reach it through the
 * default clip. Update then moves the time, sends the events that were crossed and samples the
 * pose onto the game object, in that order. A clip that ends in Once mode is disabled and _current
 * becomes null.
 */
namespace Engine;

/// <summary>Plays clips by name on its object: add, play, stop, query; one clip plays at a time.</summary>
public sealed class Animation : Behaviour
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private AnimationState? _current;

    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; } = true;
    /// <summary>
    /// Used for states whose own wrapMode is Default; if this is Default as well, the clip plays
    /// once.
    /// </summary>
    public WrapMode wrapMode { get; set; }
    public bool animatePhysics { get; set; }

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying => _current is { enabled: true };

    /// <summary>
    /// A null or unknown name gives null instead of throwing, which GetClip, Rewind and Stop rely
    /// on.
    /// </summary>
    public AnimationState? this[string name] => name != null && _states.TryGetValue(name, out var s) ? s : null;

    public int GetClipCount() => _states.Count;

    /// <summary>The clip states in the order the clips were added.</summary>
    public IReadOnlyCollection<AnimationState> states => _states.Values;
    public AnimationClip? GetClip(string name) => this[name]?.clip;

    public void AddClip(AnimationClip clip, string newName)
    {
        if (clip == null || string.IsNullOrEmpty(newName)) return;
        _states[newName] = new AnimationState(newName, clip);
    }

    public void RemoveClip(string clipName)
    {
        if (clipName == null || !_states.Remove(clipName, out var s)) return;
        if (ReferenceEquals(_current, s)) _current = null;
    }

    public void RemoveClip(AnimationClip clip)
    {
        // One clip can be held under several names, and all of them go. The keys are copied to a
        // list first because RemoveClip changes the dictionary being queried.
        foreach (var k in _states.Where(kv => ReferenceEquals(kv.Value.clip, clip)).Select(kv => kv.Key).ToList()) RemoveClip(k);
    }

    protected internal override void Start()
    {
        if (playAutomatically && clip != null) Play();
    }

    public bool Play()
    {
        if (clip == null) return false;
        var entry = _states.FirstOrDefault(kv => ReferenceEquals(kv.Value.clip, clip));
        // The entry is a struct, so a failed search shows as a null Key. The clip is then added
        // under its own name, or "default" if it has none, and looked up again.
        if (entry.Key == null) { AddClip(clip, string.IsNullOrEmpty(clip.name) ? "default" : clip.name); entry = _states.First(kv => ReferenceEquals(kv.Value.clip, clip)); }
        return Play(entry.Key);
    }

    /// <summary>Plays a clip from its start; false when there is no clip of that name.</summary>
    public bool Play(string animation)
    {
        if (animation == null || !_states.TryGetValue(animation, out var s)) return false;
        if (_current != null && !ReferenceEquals(_current, s)) _current.enabled = false;
        _current = s;
        s.time = 0;
        s.enabled = true;
        // Shows the first pose at once instead of waiting for the next Update; an inactive or
        // disabled component leaves the object untouched.
        if (isActiveAndEnabled) s.clip.SampleAnimation(gameObject, 0);
        return true;
    }

    public bool CrossFade(string animation, float fadeLength = 0.3f) => Play(animation);
    public bool IsPlaying(string name) => _current is { enabled: true } c && c.name == name;
    /// <summary>
    /// Only the time changes: the state is not enabled, and the pose stays until the next sample.
    /// </summary>
    public bool Rewind(string name) { var s = this[name]; if (s == null) return false; s.time = 0; return true; }

    public void Stop()
    {
        if (_current != null) _current.enabled = false;
        _current = null;
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s == null) return;
        s.enabled = false;
        if (ReferenceEquals(_current, s)) _current = null;
    }

    /// <summary>Applies the current state at its time without advancing it (scrubbing with speed 0).</summary>
    public void Sample()
    {
        if (_current != null) _current.clip.SampleAnimation(gameObject, WrappedTime(_current));
    }

    protected internal override void Update()
    {
        // Held in a local because an event handler may call Play or Stop and change _current
        // during FireEvents.
        var s = _current;
        if (s == null || !s.enabled) return;
        float before = s.time;
        s.time += Time.deltaTime * s.speed;
        FireEvents(s, before, s.time);
        // If a handler stopped this state or switched to another, sampling it now would overwrite
        // the new pose.
        if (!ReferenceEquals(_current, s) || !s.enabled) return;
        var mode = s.wrapMode == WrapMode.Default ? (wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode) : s.wrapMode;
        if (mode == WrapMode.Once && s.length >= 0 && s.time >= s.length)
        {
            // The time usually oversteps the end, so the last pose is sampled exactly: with length
            // 1, a step from 0.95 to 1.05 samples at 1.
            s.clip.SampleAnimation(gameObject, s.length);
            s.enabled = false;
            s.time = 0;
            if (ReferenceEquals(_current, s)) _current = null;
            return;
        }
        s.clip.SampleAnimation(gameObject, WrappedTime(s));
    }

    // Events whose time the playhead crossed this frame, looping clips unrolled over at most a few passes.
    private void FireEvents(AnimationState s, float before, float now)
    {
        var events = s.clip.events;
        float len = s.length;
        // Time that stands still or runs backwards, as with a speed of 0 or below, sends no
        // events.
        if (events.Count == 0 || now <= before) return;
        bool loop = ModeOf(s) == WrapMode.Loop && len > 0;
        int first = loop ? (int)MathF.Floor(before / len) : 0;
        // Caps one frame at eight passes, so a long frame over a very short clip cannot send an
        // unbounded number of events.
        int last = loop ? Math.Min((int)MathF.Floor(now / len), first + 7) : 0;
        for (int k = first; k <= last; k++)
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                // Event time moved into pass k. With length 2 and a step from 1.9 to 2.1, an event
                // at 0.05 is tested at 2.05 in pass 1 and is sent.
                float t = k * len + e.time;
                // The range below leaves out its upper end, so an event at the clip's end would be
                // missed when the time lands exactly there and playback stops. This case catches
                // it, along with events placed past the end.
                bool atEnd = !loop && e.time >= len && now >= len && before < len;
                if ((t >= before && t < now) || atEnd) gameObject.SendMessage(e.functionName, e);
            }
    }

    private WrapMode ModeOf(AnimationState s) => s.wrapMode == WrapMode.Default ? (wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode) : s.wrapMode;

    /// <summary>
    /// Maps the running time into the clip. With length 2 and time 2.5, Loop gives 0.5, PingPong
    /// 1.5 and the other modes 2. A clip without length stays at 0, which also keeps a zero length
    /// out of Repeat and PingPong.
    /// </summary>
    private float WrappedTime(AnimationState s)
    {
        float len = s.length;
        if (len <= 0) return 0;
        return ModeOf(s) switch
        {
            WrapMode.Loop => Mathf.Repeat(s.time, len),
            WrapMode.PingPong => Mathf.PingPong(s.time, len),
            _ => Mathf.Clamp(s.time, 0, len),
        };
    }
}

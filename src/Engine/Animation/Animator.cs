namespace Engine;

/// <summary>
/// The state-machine animator, as far as the host drives it: states of a <see cref="RuntimeAnimatorController"/>
/// played by name or hash at a normalized time, and a speed (0 scrubs: the pose changes only through
/// <see cref="Play(int, int, float)"/>). Transitions and parameters are carried as data, not evaluated.
/// </summary>
public sealed class Animator : Behaviour
{
    private ControllerLayer? _layer;
    private ControllerState? _state;
    private float _time;
    // Targets of the current clip's curves, resolved once per clip so a scrubbing frame allocates nothing.
    private AnimationClip? _boundClip;
    private Transform?[] _targets = Array.Empty<Transform?>();

    public RuntimeAnimatorController? runtimeAnimatorController { get; set; }
    public float speed { get; set; } = 1f;

    public int layerCount => runtimeAnimatorController?.layers.Count ?? 0;

    /// <summary>A stable 32-bit hash of a state name (FNV-1a over the UTF-16 units).</summary>
    public static int StringToHash(string name)
    {
        if (name == null) return 0;
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return unchecked((int)h);
    }

    public bool HasState(int layerIndex, int stateID) => FindState(layerIndex, stateID, out _, out _);

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>
    /// Enters a state on the given layer, or on the first layer that has it when <paramref name="layer"/> is −1, at
    /// <paramref name="normalizedTime"/> (a fraction of the clip's length; −∞ keeps the time when re-entering the
    /// same state, else starts at 0). The pose is applied at once. An unknown state logs a warning.
    /// </summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!FindState(layer, stateNameHash, out var l, out var s))
        {
            Debug.LogWarning("Animator.Play: state could not be found: " + stateNameHash.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        float length = s!.clip?.length ?? 0f;
        if (float.IsNegativeInfinity(normalizedTime)) { if (!ReferenceEquals(s, _state)) _time = 0; }
        else _time = float.IsFinite(normalizedTime) ? normalizedTime * length : 0f;
        _layer = l;
        _state = s;
        if (gameObject.activeInHierarchy) Sample();
    }

    /// <summary>The current state's name hash on the first layer, or 0.</summary>
    public int currentStateHash => _state is null ? 0 : StringToHash(_state.name);

    /// <summary>The current state's time as a fraction of its clip's length.</summary>
    public float normalizedTime => _state?.clip is { length: > 0 } c ? _time / c.length : 0f;

    protected internal override void Update()
    {
        if (_state is null) return;
        float rate = speed * _state.speed;
        if (rate == 0f) return;
        _time += Time.deltaTime * rate;
        Sample();
    }

    private bool FindState(int layerIndex, int hash, out ControllerLayer? layer, out ControllerState? state)
    {
        layer = null; state = null;
        var c = runtimeAnimatorController;
        if (c is null) return false;
        for (int i = 0; i < c.layers.Count; i++)
        {
            if (layerIndex >= 0 && i != layerIndex) continue;
            var l = c.layers[i];
            foreach (var s in l.states)
                if (StringToHash(s.name) == hash) { layer = l; state = s; return true; }
        }
        return false;
    }

    private void Sample()
    {
        var clip = _state?.clip;
        if (clip is null) return;
        if (!ReferenceEquals(clip, _boundClip) || _targets.Length != clip.curves.Count)
        {
            _boundClip = clip;
            _targets = new Transform?[clip.curves.Count];
            for (int i = 0; i < _targets.Length; i++)
                _targets[i] = clip.curves[i].path.Length == 0 ? transform : transform.Find(clip.curves[i].path);
        }
        float len = clip.length;
        float t = len <= 0 ? 0 : _state!.loop || clip.isLooping ? Mathf.Repeat(_time, len) : Mathf.Clamp(_time, 0, len);
        for (int i = 0; i < _targets.Length; i++)
        {
            var target = _targets[i];
            if (target == null) continue;
            var curve = clip.curves[i];
            try { AnimationClip.Apply(target, curve.property, curve.Evaluate(t)); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

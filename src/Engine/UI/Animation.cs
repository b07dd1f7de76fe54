/*
 * Turns JSON keyframe clips into timed changes on a tree of objects. FromJson checks the input and
 * sorts the keys into curves; SampleAnimation evaluates each curve at one time and writes the
 * value to the object its path names. The component keeps one state per clip name, with its time,
 * speed and wrap mode, and points at a single current state. Play picks that state and shows its
 * first frame; Update then advances, wraps and samples it until a Once clip reaches its length or
 * a stop or removal clears it.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Once and Clamp share the value 1, so a clip marked Clamp also stops at its end; ClampForever
/// holds the last value and still counts as playing.
/// </summary>
public enum WrapMode { Default = 0, Once = 1, Clamp = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>
/// A keyframed animation over transform values, a graphic's colour and a canvas group's alpha, read from JSON:
/// <code>
/// { "name": "launch_close", "length": 1.0, "wrapMode": "Once",
///   "curves": [ { "path": "Board", "property": "localScale.x", "interpolation": "linear",
///                 "keys": [ { "t": 0, "v": 1 }, { "t": 0.5, "v": 0 } ] } ] }
/// </code>
/// Properties: localPosition.x|y|z, localScale.x|y|z, localEulerAngles.x|y|z, anchoredPosition.x|y, sizeDelta.x|y,
/// color.r|g|b|a (graphic), alpha (canvas group), active (object shown at 0.5 and above). Interpolation: linear,
/// step or smooth. A path is a child path below the animated object ("" is the object itself).
/// </summary>
public sealed class AnimationClip : EngineObject
{
    /// <summary>
    /// Times and Values run in parallel, key i being Times[i] and Values[i]. Evaluate relies on
    /// ascending times, which FromJson ensures by sorting before it fills them.
    /// </summary>
    internal sealed class Curve
    {
        public string Path = "";
        public string Property = "";
        public int Interpolation; // 0 linear, 1 step, 2 smooth
        public float[] Times = Array.Empty<float>();
        public float[] Values = Array.Empty<float>();

        /// <summary>
        /// Outside the key range the nearest end value holds, with no extrapolation; a curve
        /// without keys yields 0.
        /// </summary>
        public float Evaluate(float t)
        {
            var ts = Times;
            if (ts.Length == 0) return 0f;
            if (t <= ts[0]) return Values[0];
            if (t >= ts[^1]) return Values[^1];
            int i = Array.BinarySearch(ts, t);
            if (i >= 0) return Values[i];
            // A miss comes back as the complement of the index of the first later key. With times
            // 0 and 0.5, t = 0.25 gives -2, so i becomes 1 and keys 0 and 1 enclose t; the end
            // checks above keep i - 1 valid.
            i = ~i;
            float t0 = ts[i - 1], t1 = ts[i], v0 = Values[i - 1], v1 = Values[i];
            if (Interpolation == 1) return v0;
            float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            // Flattens the slope at both keys: u = 0.25 becomes 0.0625 * 2.5 = 0.15625.
            if (Interpolation == 2) u = u * u * (3f - 2f * u);
            return v0 + (v1 - v0) * u;
        }
    }

    internal readonly List<Curve> _curves = new();

    public float length { get; set; }
    public WrapMode wrapMode { get; set; } = WrapMode.Once;
    public float frameRate { get; set; } = 60f;
    public bool legacy { get; set; } = true;
    public bool empty => _curves.Count == 0;

    /// <summary>Reads a clip; malformed input throws <see cref="FormatException"/> with the reason.</summary>
    public static AnimationClip FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("Animation clip is not valid JSON: " + e.Message, e); }
        // Strings and numbers are copied out, so the clip outlives the disposed document.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("Animation clip must be a JSON object.");
            var clip = new AnimationClip { name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "" };
            // Names match in any letter case; a missing or non-string value leaves the clip's
            // default, Once.
            if (root.TryGetProperty("wrapMode", out var wm) && wm.ValueKind == JsonValueKind.String)
                clip.wrapMode = Enum.TryParse<WrapMode>(wm.GetString(), true, out var w) ? w : throw new FormatException("Unknown wrap mode " + wm.GetString());
            float maxT = 0;
            if (root.TryGetProperty("curves", out var curves))
            {
                if (curves.ValueKind != JsonValueKind.Array) throw new FormatException("\"curves\" must be an array.");
                foreach (var c in curves.EnumerateArray())
                {
                    var curve = new Curve
                    {
                        Path = c.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "",
                        Property = c.TryGetProperty("property", out var pr) && pr.ValueKind == JsonValueKind.String ? pr.GetString()! : throw new FormatException("A curve needs a \"property\"."),
                        Interpolation = c.TryGetProperty("interpolation", out var ip) && ip.ValueKind == JsonValueKind.String
                            ? ip.GetString() switch { "step" => 1, "smooth" => 2, "linear" => 0, var other => throw new FormatException("Unknown interpolation " + other) } : 0,
                    };
                    // Rejected at load because Apply has no branch for an unknown head and would
                    // ignore it silently.
                    if (!IsKnownProperty(curve.Property)) throw new FormatException("Unknown animated property " + curve.Property);
                    if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array) throw new FormatException("A curve needs \"keys\".");
                    var list = new List<(float t, float v)>();
                    foreach (var k in keys.EnumerateArray())
                    {
                        if (!k.TryGetProperty("t", out var kt) || !kt.TryGetSingle(out float t) || !float.IsFinite(t) ||
                            !k.TryGetProperty("v", out var kv) || !kv.TryGetSingle(out float v) || !float.IsFinite(v))
                            throw new FormatException("A key needs numbers \"t\" and \"v\".");
                        list.Add((t, v));
                    }
                    // Keys may be listed in any order, but the binary search and end checks in
                    // Evaluate need ascending times.
                    list.Sort((a, b) => a.t.CompareTo(b.t));
                    curve.Times = list.Select(x => x.t).ToArray();
                    curve.Values = list.Select(x => x.v).ToArray();
                    if (curve.Times.Length > 0) maxT = MathF.Max(maxT, curve.Times[^1]);
                    clip._curves.Add(curve);
                }
            }
            // A missing or negative length falls back to the latest key time, so keys at 0 and 0.5
            // give 0.5. maxT starts at 0, which keeps the fallback from going negative.
            clip.length = root.TryGetProperty("length", out var len) && len.TryGetSingle(out float l) && l >= 0 && float.IsFinite(l) ? l : maxT;
            return clip;
        }
    }

    private static bool IsKnownProperty(string p) => p switch
    {
        "localPosition.x" or "localPosition.y" or "localPosition.z" or "localScale.x" or "localScale.y" or "localScale.z" or
        "localEulerAngles.x" or "localEulerAngles.y" or "localEulerAngles.z" or "anchoredPosition.x" or "anchoredPosition.y" or
        "sizeDelta.x" or "sizeDelta.y" or "color.r" or "color.g" or "color.b" or "color.a" or "alpha" or "active" => true,
        _ => false,
    };

    /// <summary>Applies the clip at <paramref name="time"/> to the tree under <paramref name="root"/>.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        foreach (var c in _curves)
        {
            // Looked up again on each sample, so the tree may change between frames; a curve whose
            // target is missing is skipped.
            var t = c.Path.Length == 0 ? root.transform : root.transform.Find(c.Path);
            if (t == null) continue;
            float v = c.Evaluate(time);
            // A setter that throws is logged and the remaining curves still run.
            try { Apply(t, c.Property, v); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Apply(Transform t, string property, float v)
    {
        int dot = property.IndexOf('.');
        string head = dot < 0 ? property : property[..dot];
        // "color.g" gives axis 1 and "color.a" axis 3; "alpha" and "active" have no dot and ignore
        // the axis.
        int axis = dot < 0 ? 0 : property[dot + 1] switch { 'x' or 'r' => 0, 'y' or 'g' => 1, 'z' or 'b' => 2, _ => 3 };
        switch (head)
        {
            // The whole vector is read, one axis replaced and the result written back, so separate
            // x and y curves keep each other's values.
            case "localPosition": { var p = t.localPosition; p[axis] = v; t.localPosition = p; break; }
            case "localScale": { var p = t.localScale; p[axis] = v; t.localScale = p; break; }
            case "localEulerAngles": { var p = t.localEulerAngles; p[axis] = v; t.localEulerAngles = p; break; }
            // The rect, colour and alpha cases do nothing when the target lacks the component they
            // need.
            case "anchoredPosition": if (t is RectTransform ra) { var p = ra.anchoredPosition; p[axis] = v; ra.anchoredPosition = p; } break;
            case "sizeDelta": if (t is RectTransform rs) { var p = rs.sizeDelta; p[axis] = v; rs.sizeDelta = p; } break;
            case "color":
                var g = t.gameObject.GetComponent<Graphic>();
                if (g == null) break;
                var col = g.color;
                if (axis == 0) col.r = v; else if (axis == 1) col.g = v; else if (axis == 2) col.b = v; else col.a = v;
                g.color = col;
                break;
            case "alpha":
                var cg = t.gameObject.GetComponent<CanvasGroup>();
                if (cg != null) cg.alpha = v;
                break;
            case "active":
                t.gameObject.SetActive(v >= 0.5f);
                break;
        }
    }
}

/// <summary>The playing state of one clip in an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    /// <summary>
    /// The wrap mode is copied here, so a later change to the clip's own mode does not reach this
    /// state; length, by contrast, is read live.
    /// </summary>
    internal AnimationState(string name, AnimationClip clip) { this.name = name; this.clip = clip; wrapMode = clip.wrapMode; }
    public string name { get; }
    public AnimationClip clip { get; }
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public float weight { get; set; } = 1f;
    public bool enabled { get; set; }
    public WrapMode wrapMode { get; set; }
    public float length => clip.length;
    /// <summary>
    /// Time is stored unwrapped, so a looping clip can pass 1: length 2 and time 5 give 2.5. A clip
    /// of zero length reads as 0.
    /// </summary>
    public float normalizedTime { get => length > 0 ? time / length : 0; set => time = value * length; }
    public float normalizedSpeed { get => length > 0 ? speed / length : 0; set => speed = value * length; }
}

/// <summary>Plays clips by name on its object: add, play, stop, query; one clip plays at a time.</summary>
public sealed class Animation : Behaviour
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    /// <summary>
    /// Null before the first play and after a finish, stop or removal. A current state with enabled
    /// set to false is paused: Update skips it, but Sample still applies it.
    /// </summary>
    private AnimationState? _current;

    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; } = true;
    public WrapMode wrapMode { get; set; }
    public bool animatePhysics { get; set; }

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying => _current is { enabled: true };

    public AnimationState? this[string name] => name != null && _states.TryGetValue(name, out var s) ? s : null;

    public int GetClipCount() => _states.Count;
    public AnimationClip? GetClip(string name) => this[name]?.clip;

    /// <summary>
    /// A name already in use gets a fresh state, with time 0 and speed 1.
    /// </summary>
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
        // One clip may be registered under several names; the matching keys are listed first, so
        // removal does not run inside the query.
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
        // A null key means no state holds this clip yet, so it is registered under its own name,
        // or "default" if that is empty.
        if (entry.Key == null) { AddClip(clip, clip.name.Length > 0 ? clip.name : "default"); entry = _states.First(kv => ReferenceEquals(kv.Value.clip, clip)); }
        return Play(entry.Key);
    }

    /// <summary>Plays a clip from its start; false when there is no clip of that name.</summary>
    public bool Play(string animation)
    {
        if (animation == null || !_states.TryGetValue(animation, out var s)) return false;
        // Only one state may be enabled through Play, so the previous one is switched off before
        // the new one takes over.
        if (_current != null && !ReferenceEquals(_current, s)) _current.enabled = false;
        _current = s;
        s.time = 0;
        s.enabled = true;
        // Shows the first frame at once instead of leaving the old pose until the next Update.
        if (isActiveAndEnabled) s.clip.SampleAnimation(gameObject, 0);
        return true;
    }

    public bool CrossFade(string animation, float fadeLength = 0.3f) => Play(animation);
    public bool IsPlaying(string name) => _current is { enabled: true } c && c.name == name;
    /// <summary>
    /// Resets the time only; the pose changes at the next sample.
    /// </summary>
    public bool Rewind(string name) { var s = this[name]; if (s == null) return false; s.time = 0; return true; }

    /// <summary>
    /// Leaves the objects as last sampled, and the state keeps its time until Play resets it.
    /// </summary>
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
        var s = _current;
        if (s == null || !s.enabled) return;
        s.time += Time.deltaTime * s.speed;
        // The state's mode wins, then the component's, then Once. Clips start as Once, so the
        // component's mode counts only where the state is set to Default.
        var mode = s.wrapMode == WrapMode.Default ? (wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode) : s.wrapMode;
        if (mode == WrapMode.Once && s.length >= 0 && s.time >= s.length)
        {
            // Samples exactly at the end, so a frame that overshoots, say 1.03 on a length of 1,
            // still lands on the final values.
            s.clip.SampleAnimation(gameObject, s.length);
            s.enabled = false;
            s.time = 0;
            // Leaves _current alone if another state took its place during the sampling above.
            if (ReferenceEquals(_current, s)) _current = null;
            return;
        }
        s.clip.SampleAnimation(gameObject, WrappedTime(s));
    }

    private WrapMode ModeOf(AnimationState s) => s.wrapMode == WrapMode.Default ? (wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode) : s.wrapMode;

    private float WrappedTime(AnimationState s)
    {
        float len = s.length;
        // Without a positive length there is no period to wrap over, so the clip is held at its
        // start.
        if (len <= 0) return 0;
        // With length 2 and time 2.5, Loop gives 0.5, PingPong 1.5 on its way back, and the other
        // modes 2.
        return ModeOf(s) switch
        {
            WrapMode.Loop => Mathf.Repeat(s.time, len),
            WrapMode.PingPong => Mathf.PingPong(s.time, len),
            _ => Mathf.Clamp(s.time, 0, len),
        };
    }
}

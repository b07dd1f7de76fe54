using System.Text.Json;

namespace Engine;

[Serializable]
public sealed class ClipEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
}

/// <summary>
/// A keyframed animation over transform values, a graphic's colour and a canvas group's alpha, read from JSON
/// (the bundle tool stores .anim files as they are; the bundle loader and scripts read them with <see cref="FromJson(string)"/>):
/// <code>
/// { "name": "launch_close", "length": 1.0, "wrapMode": "Once", "frameRate": 60,
///   "curves": [ { "path": "Board", "property": "localScale.x", "interpolation": "linear",
///                 "keys": [ { "t": 0, "v": 1 }, { "t": 0.5, "v": 0 } ] } ],
///   "events": [ { "time": 0.5, "functionName": "OnHalf", "stringParameter": "", "floatParameter": 0, "intParameter": 0 } ] }
/// </code>
/// Properties: localPosition.x|y|z, localScale.x|y|z, localEulerAngles.x|y|z, anchoredPosition.x|y, sizeDelta.x|y,
/// color.r|g|b|a (graphic), alpha (canvas group), active (object shown at 0.5 and above). Interpolation: linear,
/// step or smooth. A path is a child path below the animated object ("" is the object itself). Without "length"
/// the clip lasts until its last key. The clip player sends each event to its object as the playhead crosses it.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public float length { get; set; }
    public WrapMode wrapMode { get; set; } = WrapMode.Once;
    public float frameRate { get; set; } = 60f;
    public bool legacy { get; set; } = true;
    public List<ClipCurve> curves { get; } = new();
    public List<ClipEvent> events { get; } = new();

    public bool isLooping => wrapMode == WrapMode.Loop || wrapMode == WrapMode.PingPong;
    public bool empty => curves.Count == 0;

    /// <summary>Reads a clip; malformed input throws <see cref="FormatException"/> with the reason.</summary>
    public static AnimationClip FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("Animation clip is not valid JSON: " + e.Message, e); }
        using (doc) return FromJson(doc.RootElement);
    }

    /// <summary>Reads a clip from parsed JSON; malformed input throws <see cref="FormatException"/> with the reason.</summary>
    public static AnimationClip FromJson(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("Animation clip must be a JSON object.");
        var clip = new AnimationClip { name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "" };
        if (root.TryGetProperty("wrapMode", out var wm) && wm.ValueKind == JsonValueKind.String)
            clip.wrapMode = Enum.TryParse<WrapMode>(wm.GetString(), true, out var w) && Enum.IsDefined(w) ? w : throw new FormatException("Unknown wrap mode " + wm.GetString());
        if (root.TryGetProperty("frameRate", out var fr))
            clip.frameRate = fr.ValueKind == JsonValueKind.Number && fr.TryGetSingle(out float f) && float.IsFinite(f) && f > 0 ? f : throw new FormatException("\"frameRate\" must be a positive number.");
        float maxT = 0;
        if (root.TryGetProperty("curves", out var curves))
        {
            if (curves.ValueKind != JsonValueKind.Array) throw new FormatException("\"curves\" must be an array.");
            foreach (var c in curves.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw new FormatException("A curve must be a JSON object.");
                var curve = new ClipCurve
                {
                    path = c.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "",
                    property = c.TryGetProperty("property", out var pr) && pr.ValueKind == JsonValueKind.String ? pr.GetString()! : throw new FormatException("A curve needs a \"property\"."),
                    interpolation = c.TryGetProperty("interpolation", out var ip) && ip.ValueKind == JsonValueKind.String
                        ? ip.GetString() switch { "step" => ClipInterpolation.Step, "smooth" => ClipInterpolation.Smooth, "linear" => ClipInterpolation.Linear, var other => throw new FormatException("Unknown interpolation " + other) }
                        : ClipInterpolation.Linear,
                };
                if (!IsKnownProperty(curve.property)) throw new FormatException("Unknown animated property " + curve.property);
                if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array) throw new FormatException("A curve needs \"keys\".");
                var list = new List<ClipKey>();
                foreach (var k in keys.EnumerateArray())
                {
                    if (k.ValueKind != JsonValueKind.Object ||
                        !k.TryGetProperty("t", out var kt) || kt.ValueKind != JsonValueKind.Number || !kt.TryGetSingle(out float t) || !float.IsFinite(t) ||
                        !k.TryGetProperty("v", out var kv) || kv.ValueKind != JsonValueKind.Number || !kv.TryGetSingle(out float v) || !float.IsFinite(v))
                        throw new FormatException("A key needs numbers \"t\" and \"v\".");
                    list.Add(new ClipKey(t, v));
                }
                curve.keys = list.OrderBy(x => x.time).ToArray(); // stable: equal times keep file order
                if (curve.keys.Length > 0) maxT = MathF.Max(maxT, curve.keys[^1].time);
                clip.curves.Add(curve);
            }
        }
        if (root.TryGetProperty("events", out var events))
        {
            if (events.ValueKind != JsonValueKind.Array) throw new FormatException("\"events\" must be an array.");
            foreach (var e in events.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object ||
                    !e.TryGetProperty("time", out var et) || et.ValueKind != JsonValueKind.Number || !et.TryGetSingle(out float time) || !float.IsFinite(time) ||
                    !e.TryGetProperty("functionName", out var fn) || fn.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(fn.GetString()))
                    throw new FormatException("An event needs a number \"time\" and a \"functionName\".");
                clip.events.Add(new ClipEvent
                {
                    time = time,
                    functionName = fn.GetString()!,
                    stringParameter = e.TryGetProperty("stringParameter", out var sp) && sp.ValueKind == JsonValueKind.String ? sp.GetString()! : "",
                    floatParameter = e.TryGetProperty("floatParameter", out var fp) && fp.ValueKind == JsonValueKind.Number && fp.TryGetSingle(out float fv) && float.IsFinite(fv) ? fv : 0f,
                    intParameter = e.TryGetProperty("intParameter", out var ipar) && ipar.ValueKind == JsonValueKind.Number && ipar.TryGetInt32(out int iv) ? iv : 0,
                });
            }
            clip.events.Sort((a, b) => a.time.CompareTo(b.time));
        }
        clip.length = root.TryGetProperty("length", out var len) && len.ValueKind == JsonValueKind.Number && len.TryGetSingle(out float l) && l >= 0 && float.IsFinite(l) ? l : maxT;
        return clip;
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
        if (root == null) return;
        foreach (var c in curves)
        {
            // Scripts and bundle data can leave a curve, its path or its property unset.
            if (c == null || string.IsNullOrEmpty(c.property)) continue;
            var t = string.IsNullOrEmpty(c.path) ? root.transform : root.transform.Find(c.path);
            if (t == null) continue;
            float v = c.Evaluate(time);
            try { Apply(t, c.property, v); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Apply(Transform t, string property, float v)
    {
        int dot = property.IndexOf('.');
        var head = dot < 0 ? property.AsSpan() : property.AsSpan(0, dot); // no substring: scrubbing samples every frame
        int axis = dot < 0 || dot + 1 >= property.Length ? 0 : property[dot + 1] switch { 'x' or 'r' => 0, 'y' or 'g' => 1, 'z' or 'b' => 2, _ => 3 };
        switch (head)
        {
            case "localPosition": { var p = t.localPosition; p[axis] = v; t.localPosition = p; break; }
            case "localScale": { var p = t.localScale; p[axis] = v; t.localScale = p; break; }
            case "localEulerAngles": { var p = t.localEulerAngles; p[axis] = v; t.localEulerAngles = p; break; }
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

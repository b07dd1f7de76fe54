namespace Engine;

public enum WrapMode { Default = 0, Once = 1, Clamp = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>One key of an animated value: time in seconds, value, and the tangents on both sides.</summary>
[Serializable]
public struct ClipKey
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;
    public ClipKey(float time, float value, float inTangent = 0f, float outTangent = 0f) { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>An animated property of an object below the animated root ("path" is a child-name path, "" the root).</summary>
[Serializable]
public sealed class ClipCurve
{
    public string path = "";
    public string type = "";
    public string property = "";
    public ClipKey[] keys = Array.Empty<ClipKey>();
}

[Serializable]
public sealed class ClipEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
}

/// <summary>Keyframed data for the animation players; the data is read from a bundle's JSON.</summary>
public sealed class AnimationClip : EngineObject
{
    public float length;
    public float frameRate = 30f;
    public WrapMode wrapMode = WrapMode.Default;
    public bool legacy;
    public List<ClipCurve> curves = new();
    public List<ClipEvent> events = new();

    public bool isLooping => wrapMode == WrapMode.Loop || wrapMode == WrapMode.PingPong;
    public bool empty => curves.Count == 0;
}

[Serializable]
public sealed class ControllerParameter
{
    public string name = "";
    /// <summary>"Float", "Int", "Bool" or "Trigger".</summary>
    public string type = "Float";
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

[Serializable]
public sealed class ControllerState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    public bool loop;
}

[Serializable]
public sealed class ControllerCondition
{
    public string parameter = "";
    /// <summary>"If", "IfNot", "Greater", "Less", "Equals" or "NotEqual".</summary>
    public string mode = "If";
    public float threshold;
}

[Serializable]
public sealed class ControllerTransition
{
    /// <summary>The source state, or "" for a transition from any state.</summary>
    public string from = "";
    public string to = "";
    public bool hasExitTime;
    public float exitTime;
    public float duration;
    public List<ControllerCondition> conditions = new();
}

[Serializable]
public sealed class ControllerLayer
{
    public string name = "Base Layer";
    public string defaultState = "";
    public List<ControllerState> states = new();
    public List<ControllerTransition> transitions = new();
}

/// <summary>States, transitions and parameters of an animator, read from a bundle's JSON.</summary>
public class RuntimeAnimatorController : EngineObject
{
    public List<ControllerParameter> parameters = new();
    public List<ControllerLayer> layers = new();

    public AnimationClip[] animationClips =>
        layers.SelectMany(l => l.states).Select(s => s.clip).Where(c => c is not null).Distinct().ToArray()!;
}

namespace Engine;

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

    /// <summary>Every clip the states name, once each; null layers, states and clips (as data may hold) are passed over.</summary>
    public AnimationClip[] animationClips =>
        (layers ?? new()).Where(l => l != null).SelectMany(l => l.states ?? new()).Where(s => s != null)
            .Select(s => s.clip).Where(c => c is not null).Distinct().ToArray()!;
}

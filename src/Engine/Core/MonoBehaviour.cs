namespace Engine;

/// <summary>The usual name for a script component.</summary>
public abstract class MonoBehaviour : Behaviour { }

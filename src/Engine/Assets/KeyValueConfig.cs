namespace Engine;

/// <summary>A configuration object that is only a table of named texts.</summary>
public sealed class KeyValueConfig : ScriptableObject
{
    public Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string? Get(string key) => key != null && values.TryGetValue(key, out var v) ? v : null;
}

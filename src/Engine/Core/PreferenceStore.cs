/*
 * Holds ints, floats and strings in a dictionary guarded by one lock and rewrites the whole JSON
 * file after a change. Each value is saved as a small object whose single key, i, f or s, names
 * its type, for example {"volume":{"f":0.5}}, so that the constructor restores the same type it
 * had. Getters fall back to the default when the key is missing or holds another type.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Durable key-value preferences. Every write reaches disk before it returns: the whole store is written
/// to a temporary sibling, flushed and renamed over the file, so a crash leaves the old or the new store.
/// </summary>
public sealed class PreferenceStore
{
    private readonly object _lock = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    /// <summary>Opens the store at <paramref name="path"/>; null keeps it in memory only.</summary>
    public PreferenceStore(string? path)
    {
        _path = path;
        if (path == null || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                // An entry that has none of the three type keys is skipped without an error.
                if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("i", out var i)) _values[p.Name] = i.GetInt32();
                else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("f", out var f)) _values[p.Name] = f.GetSingle();
                else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("s", out var s)) _values[p.Name] = s.GetString() ?? "";
            }
        }
        catch (Exception e)
        {
            // Drops the entries read before the failure as well, so the store starts either
            // complete or empty. The file stays on disk until the next write replaces it.
            _values.Clear();
            Debug.LogError("Preferences file is damaged and was ignored: " + e.Message);
        }
    }

    public string? FilePath => _path;

    public int GetInt(string key, int defaultValue = 0)
    {
        // No conversion takes place: after SetInt of 3, GetFloat on that key returns its default.
        lock (_lock) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        // Removing a key that is not there causes no write.
        lock (_lock) { if (_values.Remove(key)) Persist(); }
    }

    public void DeleteAll()
    {
        lock (_lock) { _values.Clear(); Persist(); }
    }

    /// <summary>
    /// Writes even when nothing has changed, which can retry a write that failed earlier.
    /// </summary>
    public void Save() { lock (_lock) Persist(); }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // Equals on boxed values compares the type too, so replacing int 1 with float 1 counts
            // as a change, while storing the same value again costs no disk write.
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            Persist();
        }
    }

    /// <summary>
    /// Callers hold the lock, so the dictionary cannot change while it is written out.
    /// </summary>
    private void Persist()
    {
        if (_path == null) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values)
            {
                w.WriteStartObject(k);
                switch (v)
                {
                    case int i: w.WriteNumber("i", i); break;
                    case float f: w.WriteNumber("f", f); break;
                    case string s: w.WriteString("s", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // The stream's buffer can be longer than its content, so only the written part is passed
        // on. A failure is logged and the values in memory remain.
        try { AtomicFile.WriteAllBytes(_path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length)); }
        catch (Exception e) { Debug.LogError("Preferences could not be written: " + e.Message); }
    }
}

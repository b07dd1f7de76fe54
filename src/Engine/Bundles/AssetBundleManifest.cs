/*
 * Keeps the build's bundle entries in one ordered name list and several dictionaries keyed by
 * bundle name, all filled through Set. The query methods hand out fresh arrays, so callers can't
 * alter what is stored. GetAllDependencies walks the direct dependencies and keeps its results in
 * _all until the next Set. FromJson rebuilds a manifest by calling Set per entry, and ToJson
 * writes the same shape back. Nothing here locks, and even GetAllDependencies writes to shared
 * state.
 */
using System.Text.Json;

namespace Engine;

/// <summary>The build's list of bundles with a content hash and the dependencies of each ("AssetBundleManifest").</summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string ObjectName = "AssetBundleManifest";

    /// <summary>
    /// Order of first Set; it fixes the order of the listings and of ToJson. A name is here exactly
    /// when the hash, variant and direct dictionaries have it.
    /// </summary>
    private readonly List<string> _names = new();
    private readonly Dictionary<string, Hash128> _hashes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _variants = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);
    /// <summary>
    /// Results of GetAllDependencies by starting bundle, filled on demand.
    /// </summary>
    private readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);

    public AssetBundleManifest() { name = ObjectName; }

    /// <summary>Adds or replaces a bundle's entry (the build side uses this to make the manifest).</summary>
    public void Set(string bundleName, Hash128 hash, IEnumerable<string>? dependencies, string variant = "")
    {
        // Must come before the hash is stored, since a missing hash is what marks a name as new.
        if (!_hashes.ContainsKey(bundleName)) _names.Add(bundleName);
        _hashes[bundleName] = hash;
        _variants[bundleName] = variant ?? "";
        // For bundle "a", the list "b", "", "a", "b" is stored as just "b".
        _direct[bundleName] = (dependencies ?? Array.Empty<string>()).Where(d => !string.IsNullOrEmpty(d) && d != bundleName).Distinct().ToArray();
        // One changed entry can alter what other bundles reach, so the whole cache goes, not only
        // this name's result.
        _all.Clear();
    }

    public string[] GetAllAssetBundles() => _names.ToArray();

    public string[] GetAllAssetBundlesWithVariant() => _names.Where(n => _variants.TryGetValue(n, out var v) && v.Length > 0).ToArray();

    public Hash128 GetAssetBundleHash(string assetBundleName) => assetBundleName != null && _hashes.TryGetValue(assetBundleName, out var h) ? h : default;

    public string[] GetDirectDependencies(string assetBundleName) =>
        assetBundleName != null && _direct.TryGetValue(assetBundleName, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Every bundle reachable through dependencies, direct ones first, each once, also on cycles.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        if (assetBundleName == null || !_direct.ContainsKey(assetBundleName)) return Array.Empty<string>();
        if (_all.TryGetValue(assetBundleName, out var cached)) return (string[])cached.Clone();
        var order = new List<string>();
        // Starting with the bundle itself in the set keeps it out of its own result when a cycle
        // leads back. With a -> b, c and b -> d and d -> a, the result for a is b, c, d.
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var queue = new Queue<string>();
        foreach (var d in _direct[assetBundleName]) if (seen.Add(d)) { order.Add(d); queue.Enqueue(d); }
        while (queue.Count > 0)
        {
            // A dependency that has no entry of its own stays in the result but leads no further.
            if (!_direct.TryGetValue(queue.Dequeue(), out var next)) continue;
            foreach (var d in next) if (seen.Add(d)) { order.Add(d); queue.Enqueue(d); }
        }
        var r = order.ToArray();
        _all[assetBundleName] = r;
        return (string[])r.Clone();
    }

    /// <summary>{"bundles": [{"name", "hash", "variant", "dependencies": [...]}, ...]}</summary>
    public static AssetBundleManifest FromJson(JsonElement root)
    {
        var m = new AssetBundleManifest();
        // The root must be a JSON object, as TryGetProperty throws on other kinds; without a
        // "bundles" array the manifest is empty.
        if (!root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array) return m;
        foreach (var b in list.EnumerateArray())
        {
            string? n = b.TryGetProperty("name", out var nv) ? nv.GetString() : null;
            if (string.IsNullOrEmpty(n)) continue;
            var hash = Hash128.Parse(b.TryGetProperty("hash", out var hv) ? hv.GetString() : null);
            string variant = b.TryGetProperty("variant", out var vv) ? vv.GetString() ?? "" : "";
            // A null element becomes "", which Set then drops.
            var deps = b.TryGetProperty("dependencies", out var dv) && dv.ValueKind == JsonValueKind.Array
                ? dv.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : Array.Empty<string>();
            // A repeated name replaces the earlier entry but keeps its place in the order.
            m.Set(n, hash, deps, variant);
        }
        return m;
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer is disposed before ms is read, because its last buffered output reaches the
        // stream only then.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var n in _names)
            {
                w.WriteStartObject();
                w.WriteString("name", n);
                w.WriteString("hash", _hashes[n].ToString());
                w.WriteString("variant", _variants[n]);
                w.WriteStartArray("dependencies");
                foreach (var d in _direct[n]) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}

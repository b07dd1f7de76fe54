namespace Engine;

/// <summary>GLSL source under a shader name. Loaded shaders are found by name with <see cref="Find"/>.</summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, WeakReference<Shader>> s_byName = new(StringComparer.Ordinal);

    public Shader(string name, string source)
    {
        this.name = name ?? "";
        this.source = source ?? "";
        lock (s_byName) s_byName[this.name] = new WeakReference<Shader>(this);
    }

    public string source { get; }
    public bool isSupported => true;

    /// <summary>The loaded shader of that name, or none.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_byName)
            return s_byName.TryGetValue(name, out var w) && w.TryGetTarget(out var s) && !s.IsDestroyed ? s : null;
    }

    /// <summary>The name a shader file declares in a first-line comment <c>// Shader "Name"</c>, else <paramref name="fallback"/>.</summary>
    public static string NameFromSource(string source, string fallback)
    {
        using var r = new StringReader(source ?? "");
        string? line = r.ReadLine();
        if (line == null) return fallback;
        line = line.Trim();
        if (line.StartsWith('\uFEFF')) line = line[1..];
        const string mark = "// Shader \"";
        if (line.StartsWith(mark, StringComparison.Ordinal))
        {
            int end = line.IndexOf('"', mark.Length);
            if (end > mark.Length) return line[mark.Length..end];
        }
        return fallback;
    }
}

namespace Engine;

/// <summary>
/// One language source: its languages (name plus enabled flag), its terms with one translation per language, the
/// objects its translations name (sprites, audio clips) and the version text of its last update.
/// </summary>
public sealed class LanguageSourceData
{
    private readonly Dictionary<string, string?[]> _terms = new(StringComparer.Ordinal);

    public List<string> Languages { get; } = new();
    public HashSet<string> DisabledLanguages { get; } = new(StringComparer.Ordinal);
    public List<EngineObject> Assets { get; } = new();
    public string LastUpdatedVersion { get; set; } = "0";

    /// <summary>Where the source's spreadsheet export is fetched (see <see cref="SpreadsheetImport"/>); empty for none.</summary>
    public string SpreadsheetUrl { get; set; } = "";

    /// <summary>The version the last spreadsheet check or import found; null before one.</summary>
    public string? SpreadsheetVersion { get; set; }

    public IEnumerable<string> Terms => _terms.Keys;

    public int AddLanguage(string name)
    {
        int i = Languages.IndexOf(name);
        if (i >= 0) return i;
        Languages.Add(name);
        foreach (var key in _terms.Keys.ToList()) _terms[key] = Grow(_terms[key]);
        return Languages.Count - 1;
    }

    /// <summary>Sets the term's translation for one language (added when missing).</summary>
    public void SetTranslation(string term, string language, string? translation)
    {
        int i = AddLanguage(language);
        var row = _terms.TryGetValue(term, out var r) ? Grow(r) : new string?[Languages.Count];
        row[i] = translation;
        _terms[term] = row;
    }

    public bool ContainsTerm(string term) => _terms.ContainsKey(term);

    public string? GetTranslation(string term, string language)
    {
        int i = Languages.IndexOf(language);
        return i >= 0 && _terms.TryGetValue(term, out var row) && i < row.Length ? row[i] : null;
    }

    /// <summary>
    /// Index of a language; with <paramref name="allowRegionDrop"/> "English (Canada)" also matches "English".
    /// Disabled languages are skipped when <paramref name="skipDisabled"/> is set.
    /// </summary>
    public int GetLanguageIndex(string language, bool allowRegionDrop = true, bool skipDisabled = true)
    {
        bool Usable(int i) => !skipDisabled || !DisabledLanguages.Contains(Languages[i]);
        for (int i = 0; i < Languages.Count; i++)
            if (string.Equals(Languages[i], language, StringComparison.OrdinalIgnoreCase) && Usable(i)) return i;
        if (!allowRegionDrop) return -1;
        string bare = DropRegion(language);
        for (int i = 0; i < Languages.Count; i++)
            if (string.Equals(DropRegion(Languages[i]), bare, StringComparison.OrdinalIgnoreCase) && Usable(i)) return i;
        return -1;
    }

    /// <summary>Merges another source's languages, terms and assets into this one (its translations win).</summary>
    public void Merge(LanguageSourceData other)
    {
        foreach (var term in other._terms.Keys)
            for (int i = 0; i < other.Languages.Count; i++)
            {
                var t = other.GetTranslation(term, other.Languages[i]);
                if (t != null) SetTranslation(term, other.Languages[i], t);
                else AddLanguage(other.Languages[i]);
            }
        foreach (var l in other.Languages) AddLanguage(l);
        foreach (var a in other.Assets) if (!Assets.Contains(a)) Assets.Add(a);
    }

    internal static string DropRegion(string language)
    {
        int p = language.IndexOf('(');
        return (p >= 0 ? language[..p] : language).Trim();
    }

    private string?[] Grow(string?[] row)
    {
        if (row.Length >= Languages.Count) return row;
        var grown = new string?[Languages.Count];
        Array.Copy(row, grown, row.Length);
        return grown;
    }
}

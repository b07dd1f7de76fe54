using System.Text;

namespace Engine;

/// <summary>
/// The text form of a language source, used by source files in bundles and by spreadsheet exports: UTF-8 lines,
/// cells separated by tabs. "#" starts a comment line, "@version&lt;TAB&gt;V" sets the version text, the first other
/// line is the header ("Term" then one language per column, "-" before a name marks it disabled) and every later
/// line is a term and its translations (an empty cell is no translation; "\n", "\t" and "\\" are escapes).
/// </summary>
public static class LanguageSourceText
{
    public const int MaxLanguages = 64;
    public const int MaxTerms = 20000;
    public const int MaxCellChars = 4096;

    /// <summary>Reads the text; null with <paramref name="error"/> set when it is not a source.</summary>
    public static LanguageSourceData? Parse(string? text, out string? error)
    {
        error = null;
        var data = new LanguageSourceData();
        List<string>? columns = null;
        int terms = 0, lineNo = 0;
        foreach (var raw in (text ?? "").Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            if (lineNo == 1 && line.Length > 0 && line[0] == '\uFEFF') line = line[1..];
            if (line.Length == 0 || line[0] == '#') continue;
            var cells = line.Split('\t');
            if (cells[0] == "@version")
            {
                if (cells.Length > 1 && cells[1].Length is > 0 and <= 64) data.LastUpdatedVersion = cells[1].Trim();
                continue;
            }
            if (columns == null)
            {
                if (cells.Length < 2 || cells.Length - 1 > MaxLanguages) return Fail(out error, "the header needs 1 to " + MaxLanguages + " languages");
                columns = new List<string>();
                for (int i = 1; i < cells.Length; i++)
                {
                    string name = cells[i].Trim();
                    bool disabled = name.StartsWith('-');
                    if (disabled) name = name[1..].Trim();
                    if (name.Length is 0 or > 64) return Fail(out error, "a language name in the header is empty or too long");
                    data.AddLanguage(name);
                    if (disabled) data.DisabledLanguages.Add(name);
                    columns.Add(name);
                }
                continue;
            }
            string term = cells[0].Trim();
            if (term.Length is 0 or > 256) return Fail(out error, "line " + lineNo + ": the term is empty or too long");
            if (++terms > MaxTerms) return Fail(out error, "more than " + MaxTerms + " terms");
            for (int i = 1; i < cells.Length && i <= columns.Count; i++)
            {
                if (cells[i].Length == 0) continue;
                if (cells[i].Length > MaxCellChars) return Fail(out error, "line " + lineNo + ": a translation is too long");
                data.SetTranslation(term, columns[i - 1], Unescape(cells[i]));
            }
            if (!data.ContainsTerm(term)) data.SetTranslation(term, columns[0], null);
        }
        if (columns == null) return Fail(out error, "no header line");
        return data;
    }

    private static LanguageSourceData? Fail(out string? error, string why)
    {
        error = why;
        return null;
    }

    private static string Unescape(string cell)
    {
        if (cell.IndexOf('\\') < 0) return cell;
        var sb = new StringBuilder(cell.Length);
        for (int i = 0; i < cell.Length; i++)
        {
            char c = cell[i];
            if (c != '\\' || i + 1 == cell.Length) { sb.Append(c); continue; }
            char n = cell[++i];
            sb.Append(n switch { 'n' => '\n', 't' => '\t', '\\' => '\\', _ => n });
        }
        return sb.ToString();
    }
}

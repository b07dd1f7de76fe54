using System.Text;
using System.Text.RegularExpressions;

namespace Host.Tests.Architecture;

/// <summary>
/// Regex-level reading of C# sources: the code without comments and literals, the top-level types a file
/// declares and the identifiers it uses. Enough to see which types a file names; not a parser.
/// </summary>
internal static class SourceScan
{
    private static readonly Regex s_declaration = new(
        @"(?<![\w.])(?:class|struct|interface|enum|record(?:\s+(?:struct|class))?)\s+(@?[A-Za-z_]\w*)" +
        @"|(?<![\w.])delegate\s+(?:[\w.<>\[\],?]+\s+)+?(@?[A-Za-z_]\w*)\s*[<(]",
        RegexOptions.CultureInvariant);

    private static readonly Regex s_identifier = new(@"(?<![\w@])@?[A-Za-z_]\w*", RegexOptions.CultureInvariant);

    private static readonly Regex s_public = new(@"(?<![\w@])public\b", RegexOptions.CultureInvariant);

    private static readonly HashSet<string> s_keywords = new(StringComparer.Ordinal) { "where", "new", "class", "struct" };

    /// <summary>The source with comments, string and character literals blanked; the holes of interpolated strings stay code.</summary>
    public static string Code(string source)
    {
        var sb = new StringBuilder(source.Length);
        int i = 0;
        ScanCode(source, ref i, sb, hole: false);
        return sb.ToString();
    }

    /// <summary>Names of the types declared at namespace level (nested types are reached through their outer type).</summary>
    public static IEnumerable<string> TopLevelTypes(string code)
    {
        var depth = TypeDepths(code);
        foreach (Match m in s_declaration.Matches(code))
        {
            if (depth[m.Index] != 0) continue;
            string name = (m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value).TrimStart('@');
            if (!s_keywords.Contains(name)) yield return name;
        }
    }

    /// <summary>The namespace-level types the file declares public.</summary>
    public static IEnumerable<string> PublicTopLevelTypes(string code)
    {
        var depth = TypeDepths(code);
        foreach (Match m in s_declaration.Matches(code))
        {
            if (depth[m.Index] != 0) continue;
            int lineStart = code.LastIndexOf('\n', Math.Max(0, m.Index - 1)) + 1;
            if (!s_public.IsMatch(code.AsSpan(lineStart, m.Index - lineStart))) continue;
            string name = (m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value).TrimStart('@');
            if (!s_keywords.Contains(name)) yield return name;
        }
    }

    public static IEnumerable<string> Identifiers(string code) =>
        s_identifier.Matches(code).Select(m => m.Value.TrimStart('@')).Distinct(StringComparer.Ordinal);

    /// <summary>
    /// The identifiers that may name a type: every identifier except a method's name where it is called or declared
    /// (followed by "(" and not after "new", an attribute's "[" or a base list's ":"), so a method may share a type's name.
    /// </summary>
    public static IEnumerable<string> TypeUses(string code) =>
        s_identifier.Matches(code).Where(m => !IsMethodName(code, m)).Select(m => m.Value.TrimStart('@')).Distinct(StringComparer.Ordinal);

    private static bool IsMethodName(string code, Match m)
    {
        int j = m.Index + m.Length;
        while (j < code.Length && char.IsWhiteSpace(code[j])) j++;
        if (At(code, j) != '(') return false;
        // Walk back over a dotted qualifier ("new Ns.Type(") to what comes before it.
        int i = m.Index - 1;
        while (true)
        {
            while (i >= 0 && char.IsWhiteSpace(code[i])) i--;
            if (i < 0 || code[i] != '.') break;
            i--;
            while (i >= 0 && char.IsWhiteSpace(code[i])) i--;
            while (i >= 0 && (IsWordChar(code[i]) || code[i] == '@')) i--;
        }
        // An attribute, or a base type given constructor arguments ("class C : Base(1)").
        if (i >= 0 && (code[i] == '[' || code[i] == ',' || code[i] == ':')) return false;
        int end = i;
        while (i >= 0 && IsWordChar(code[i])) i--;
        return !(end - i == 3 && string.CompareOrdinal(code, i + 1, "new", 0, 3) == 0);
    }

    // For each position, how many type or member braces (not namespace braces) enclose it.
    private static int[] TypeDepths(string code)
    {
        var depth = new int[code.Length + 1];
        var open = new Stack<bool>();
        int typeDepth = 0;
        for (int i = 0; i < code.Length; i++)
        {
            depth[i] = typeDepth;
            if (code[i] == '{')
            {
                bool ns = OpensNamespace(code, i);
                open.Push(ns);
                if (!ns) typeDepth++;
            }
            else if (code[i] == '}' && open.Count > 0 && !open.Pop())
            {
                typeDepth--;
            }
        }
        depth[code.Length] = typeDepth;
        return depth;
    }

    // Whether the brace at i follows "namespace Some.Name".
    private static bool OpensNamespace(string code, int i)
    {
        int j = i - 1;
        while (j >= 0 && char.IsWhiteSpace(code[j])) j--;
        int end = j;
        while (j >= 0 && (IsWordChar(code[j]) || code[j] == '.')) j--;
        if (j == end) return false;
        while (j >= 0 && char.IsWhiteSpace(code[j])) j--;
        const string keyword = "namespace";
        int start = j - keyword.Length + 1;
        return start >= 0 && string.CompareOrdinal(code, start, keyword, 0, keyword.Length) == 0 && (start == 0 || !IsWordChar(code[start - 1]));
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    private static void ScanCode(string s, ref int i, StringBuilder sb, bool hole)
    {
        int braces = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && At(s, i + 1) == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
                continue;
            }
            if (c == '/' && At(s, i + 1) == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                sb.Append(' ');
                continue;
            }
            if (c == '\'')
            {
                SkipQuoted(s, ref i, '\'');
                sb.Append(' ');
                continue;
            }
            if ((c == '"' || c == '@' || c == '$') && TryString(s, ref i, sb)) continue;
            if (hole)
            {
                if (c == '{') braces++;
                else if (c == '}' && braces-- == 0)
                {
                    i++;
                    return;
                }
            }
            sb.Append(c);
            i++;
        }
    }

    // A string literal of any form at i: skipped, with the holes of an interpolated one scanned as code.
    private static bool TryString(string s, ref int i, StringBuilder sb)
    {
        int j = i;
        bool verbatim = false, interpolated = false;
        while (j < s.Length && (s[j] == '@' || s[j] == '$'))
        {
            if (s[j] == '@') verbatim = true;
            else interpolated = true;
            j++;
        }
        if (At(s, j) != '"') return false;
        if (At(s, j + 1) == '"' && At(s, j + 2) == '"')
        {
            // Raw literal: as many closing quotes as opened it; skipped whole.
            int n = 0;
            while (At(s, j + n) == '"') n++;
            int end = s.IndexOf(new string('"', n), j + n, StringComparison.Ordinal);
            i = end < 0 ? s.Length : end + n;
            sb.Append(' ');
            return true;
        }
        j++;
        while (j < s.Length)
        {
            char c = s[j];
            if (!verbatim && c == '\\') { j += 2; continue; }
            if (c == '"')
            {
                if (verbatim && At(s, j + 1) == '"') { j += 2; continue; }
                j++;
                break;
            }
            if (interpolated && c == '{')
            {
                if (At(s, j + 1) == '{') { j += 2; continue; }
                j++;
                sb.Append(' ');
                ScanCode(s, ref j, sb, hole: true);
                sb.Append(' ');
                continue;
            }
            j++;
        }
        i = j;
        sb.Append(' ');
        return true;
    }

    private static void SkipQuoted(string s, ref int i, char quote)
    {
        int j = i + 1;
        while (j < s.Length && s[j] != quote && s[j] != '\n')
        {
            if (s[j] == '\\') j++;
            j++;
        }
        i = Math.Min(s.Length, j + 1);
    }

    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';
}

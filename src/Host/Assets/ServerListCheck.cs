/*
 * Validates downloaded list text without keeping anything from it: the result is only null or the
 * first reason for refusal. Catalogue and Dependencies give EachLine a callback that judges one
 * line, and EachLine cuts the text, applies the size bounds and stops at the first non-null
 * answer. Limits walks a JSON document instead and counts its entries as it goes. Bundle names
 * from all three end at BundleNameRule.Refusal. The class holds no mutable state, since each call
 * makes its own name table or counter, so the checks can run in any order.
 */
using System.Globalization;
using System.Text.Json;

namespace AssetBundles;

/// <summary>
/// What a list from the content server must be before the updater uses it. The parsers stay lenient for the stored
/// lists (a bad line is skipped), but a list that arrives with a malformed line, a refused name, past a size bound
/// or (the catalogue) without any entry is junk: the update fails and the game starts on what it has. Each check
/// returns none for a good list, else the reason, naming the list and the line.
/// </summary>
public static class ServerListCheck
{
    /// <summary>
    /// Counted in characters, not bytes. This bound and the three below are inclusive: a value
    /// equal to the limit still passes.
    /// </summary>
    public const int MaxListChars = 16 * 1024 * 1024;
    public const int MaxLines = 200_000;
    public const int MaxLineLength = 64 * 1024;
    public const int MaxLimitEntries = 100_000;

    public static string? Catalogue(string file, string? text, bool requireEntry)
    {
        // Maps each normalized name to the spelling first accepted. It is filled by Name as lines
        // pass, so afterwards its count is the number of distinct bundles.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        string? refusal = EachLine(file, text, (line, number) =>
        {
            var fields = line.Split(',');
            if (fields.Length < 7) return At(file, number, "fewer than 7 fields");
            for (int i = 1; i <= 6; i++)
            {
                // Field 3 is the CRC, which needs the full unsigned range and takes no sign; the
                // others are signed ints. Both styles are stricter than the one
                // ResourcesCRCMapItem.FromLine parses with, so numbers accepted here do not throw
                // there.
                bool ok = i == 3
                    ? uint.TryParse(fields[i], NumberStyles.None, CultureInfo.InvariantCulture, out _)
                    : int.TryParse(fields[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
                // Messages count fields from one, so a bad size at index 4 is reported as field 5.
                if (!ok) return At(file, number, "field " + I(i + 1) + " is not a number");
            }
            // Cannot throw, because the loop above has already parsed this field as an int.
            if (int.Parse(fields[4], CultureInfo.InvariantCulture) < 0) return At(file, number, "negative size");
            // The MD5 is optional: a line with seven fields, or with an empty eighth, passes.
            if (fields.Length > 7 && fields[7].Length > 0 && !IsMd5(fields[7])) return At(file, number, "MD5 is not 32 lower-case hexadecimal digits");
            return Name(file, number, fields[0], names);
        });
        if (refusal != null) return refusal;
        // Reached with no names when the text holds only blank lines; a wholly empty text was
        // already refused by EachLine, whatever requireEntry says.
        if (requireEntry && names.Count == 0) return file + ": no entry";
        return null;
    }

    public static string? Dependencies(string file, string? text)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        return EachLine(file, text, (line, number) =>
        {
            int colon = line.IndexOf(':');
            if (colon < 0) return At(file, number, "no colon");
            if (colon == 0) return null; // build info
            string? bad = Name(file, number, line.Substring(0, colon), names);
            if (bad != null) return bad;
            foreach (var dep in line.Substring(colon + 1).Split(','))
            {
                // Empty parts are legal, so "a:" means no dependencies and "a:b,,c" means two.
                if (dep.Length == 0) continue;
                string? why = BundleNameRule.Refusal(dep);
                if (why != null) return At(file, number, "refused dependency (" + why + ")");
            }
            return null;
        }, allowEmpty: false);
    }

    /// <summary>An empty limits file is legal (no limit applies); otherwise JSON with bounded entries and acceptable names.</summary>
    public static string? Limits(string file, string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (text.Length > MaxListChars) return file + ": longer than " + I(MaxListChars) + " characters";
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return file + ": not a JSON object";
            // One running total for the whole document, passed by reference into LimitEntry. A
            // LimitList of 2 objects with 3 ResList items each counts 2 + 6 = 8.
            int entries = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Properties that are not arrays are ignored. Elements of arrays with unknown
                // names are not inspected but still count towards the bound.
                if (p.Value.ValueKind != JsonValueKind.Array) continue;
                foreach (var e in p.Value.EnumerateArray())
                {
                    if (++entries > MaxLimitEntries) return file + ": more than " + I(MaxLimitEntries) + " entries";
                    string? bad = p.Name switch
                    {
                        "checkCRC" => LimitName(e.ValueKind == JsonValueKind.String ? e.GetString() : null, e.ValueKind),
                        "buildRemove" or "buildModify" => LimitItemName(e),
                        "LimitList" => LimitEntry(e, ref entries),
                        _ => null,
                    };
                    if (bad != null) return file + ": " + p.Name + " " + bad;
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return file + ": not valid JSON (" + e.Message + ")";
        }
    }

    /// <summary>The resource version: at most 64 characters of letters, digits, '.', '_' and '-'.</summary>
    public const int MaxVersionLength = 64;

    private static string? LimitEntry(JsonElement entry, ref int entries)
    {
        if (entry.ValueKind != JsonValueKind.Object) return "entry is not an object";
        // An entry without a ResList array names no bundles, so there is nothing to refuse.
        if (!entry.TryGetProperty("ResList", out var list) || list.ValueKind != JsonValueKind.Array) return null;
        foreach (var item in list.EnumerateArray())
        {
            if (++entries > MaxLimitEntries) return "more than " + I(MaxLimitEntries) + " entries";
            string? bad = LimitItemName(item);
            if (bad != null) return bad;
        }
        return null;
    }

    private static string? LimitItemName(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return "item is not an object";
        // A missing or null name passes here, whereas a null directly inside checkCRC is refused
        // by LimitName as not a text.
        if (!item.TryGetProperty("name", out var name) || name.ValueKind == JsonValueKind.Null) return null;
        return LimitName(name.ValueKind == JsonValueKind.String ? name.GetString() : null, name.ValueKind);
    }

    private static string? LimitName(string? name, JsonValueKind kind)
    {
        if (kind != JsonValueKind.String) return "name is not a text";
        if (string.IsNullOrEmpty(name)) return null;
        string? why = BundleNameRule.Refusal(name);
        return why == null ? null : "refused name [" + name + "] (" + why + ")";
    }

    private static string? EachLine(string file, string? text, Func<string, int, string?> check, bool allowEmpty = false)
    {
        // A leading byte order mark would otherwise become part of the first bundle name.
        if (!string.IsNullOrEmpty(text) && text[0] == '\uFEFF') text = text.Substring(1);
        if (string.IsNullOrEmpty(text)) return allowEmpty ? null : file + ": empty";
        if (text.Length > MaxListChars) return file + ": longer than " + I(MaxListChars) + " characters";
        int start = 0, number = 0, lines = 0;
        while (start < text.Length)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            number++;
            // Drops the '\r' of a CRLF ending. The end > start test keeps the look-back inside the
            // current line, and inside the text when the first line is empty.
            int lineEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (lineEnd - start > MaxLineLength) return At(file, number, "longer than " + I(MaxLineLength) + " characters");
            if (lineEnd > start)
            {
                if (++lines > MaxLines) return file + ": more than " + I(MaxLines) + " lines";
                string? bad = check(text.Substring(start, lineEnd - start), number);
                if (bad != null) return bad;
            }
            if (nl < 0) break;
            start = nl + 1;
        }
        return null;
    }

    // A name passes the rule, and no other name of the list is the same file once case is set aside.
    private static string? Name(string file, int number, string name, Dictionary<string, string> seen)
    {
        string? why = BundleNameRule.Refusal(name);
        if (why != null) return At(file, number, "refused name [" + Shown(name) + "] (" + why + ")");
        string key = BundleNameRule.Normalized(name);
        // An exact repeat of a name is accepted; only a different spelling with the same
        // normalized key is refused.
        if (seen.TryGetValue(key, out var other) && !string.Equals(other, name, StringComparison.Ordinal))
            return At(file, number, "name [" + name + "] is the same file as [" + other + "]");
        seen[key] = name;
        return null;
    }

    private static bool IsMd5(string s)
    {
        if (s.Length != 32) return false;
        foreach (char c in s)
            if (!(char.IsAsciiDigit(c) || (c >= 'a' && c <= 'f'))) return false;
        return true;
    }

    /// <summary>
    /// Makes a refused name fit for a one-line message: at most 80 characters, with control
    /// characters shown as '?'.
    /// </summary>
    private static string Shown(string name)
    {
        var sb = new System.Text.StringBuilder(Math.Min(name.Length, 80));
        foreach (char c in name.Length > 80 ? name.Substring(0, 80) : name) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    private static string At(string file, int number, string why) => file + " line " + I(number) + ": " + why;

    private static string I(int n) => n.ToString(CultureInfo.InvariantCulture);
}

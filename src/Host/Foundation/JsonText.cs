using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>
/// JSON string writing for the remote log bodies: every text goes through the JSON encoder (quotes,
/// backslashes, line breaks and other control characters escaped), so no error text, user id or log
/// line can end a string early or add members of its own.
/// </summary>
internal static class JsonText
{
    /// <summary>Escapes what JSON requires and leaves other characters (Chinese texts, accents) readable.</summary>
    public static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = Encoder, Indented = false };

    /// <summary>Appends <paramref name="value"/> as a quoted JSON string.</summary>
    public static StringBuilder AppendString(StringBuilder sb, string? value)
    {
        sb.Append('"');
        if (!string.IsNullOrEmpty(value)) sb.Append(JsonEncodedText.Encode(Sanitize(value), Encoder).Value);
        return sb.Append('"');
    }

    /// <summary>Appends "key":"value" with both sides escaped.</summary>
    public static StringBuilder AppendMember(StringBuilder sb, string key, string? value)
    {
        AppendString(sb, key).Append(':');
        return AppendString(sb, value);
    }

    /// <summary>The text with every unpaired surrogate replaced by U+FFFD (the encoder refuses them).</summary>
    public static string Sanitize(string text)
    {
        int i = 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            break;
        }
        if (i >= text.Length) return text;
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }
}

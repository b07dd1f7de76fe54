using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads "bundle.json" with the plain JSON reader. Every bundle open reads one, the launch splash's first of all,
/// and the serializer's first use costs a start tens of milliseconds building its metadata. Reads as the
/// serializer with <see cref="BundleFormat.ManifestJson"/> does: names case-sensitive, unknown members skipped,
/// comments and trailing commas allowed, a byte-order mark refused, a repeated member's last value kept, a wrong kind of value refused.
/// </summary>
internal static class ManifestReader
{
    private static readonly JsonReaderOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The manifest, or none for a JSON null; malformed text throws <see cref="JsonException"/>.</summary>
    public static BundleManifestInfo? Read(ReadOnlySpan<byte> json)
    {
        var r = new Utf8JsonReader(json, s_options);
        try
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.Null) { End(ref r); return null; }
            Expect(ref r, JsonTokenType.StartObject);
            var m = new BundleManifestInfo();
            while (NextMember(ref r, out var name))
            {
                switch (name)
                {
                    case "format":
                        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int format)) throw Wrong("format");
                        m.Format = format;
                        break;
                    case "name": m.Name = Text(ref r, "name")!; break;
                    case "dependencies": m.Dependencies = Texts(ref r)!; break;
                    case "objects": m.Objects = Objects(ref r)!; break;
                    default: r.Skip(); break;
                }
            }
            End(ref r);
            return m;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new JsonException("bundle.json: " + e.Message, e);
        }
    }

    private static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new JsonException("bundle.json ends early");
    }

    private static void Expect(ref Utf8JsonReader r, JsonTokenType t)
    {
        if (r.TokenType != t) throw new JsonException("bundle.json: expected " + t + ", found " + r.TokenType);
    }

    // Nothing but comments may follow the root value.
    private static void End(ref Utf8JsonReader r)
    {
        if (r.Read()) throw new JsonException("bundle.json: text after the manifest");
    }

    /// <summary>Moves to the next member's value; false at the end of the object.</summary>
    private static bool NextMember(ref Utf8JsonReader r, out string name)
    {
        Next(ref r);
        if (r.TokenType == JsonTokenType.EndObject) { name = ""; return false; }
        Expect(ref r, JsonTokenType.PropertyName);
        name = r.GetString()!;
        Next(ref r);
        return true;
    }

    private static JsonException Wrong(string member) => new("bundle.json: '" + member + "' has the wrong kind of value");

    private static string? Text(ref Utf8JsonReader r, string member) => r.TokenType switch
    {
        JsonTokenType.String => r.GetString(),
        JsonTokenType.Null => null,
        _ => throw Wrong(member),
    };

    private delegate T ItemReader<T>(ref Utf8JsonReader r);

    /// <summary>An array of items, or none for a JSON null.</summary>
    private static List<T>? Items<T>(ref Utf8JsonReader r, string member, ItemReader<T> item)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartArray) throw Wrong(member);
        var list = new List<T>();
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) return list;
            list.Add(item(ref r));
        }
    }

    private static List<string>? Texts(ref Utf8JsonReader r) => Items(ref r, "dependencies", static (ref Utf8JsonReader x) => Text(ref x, "dependencies")!);

    private static List<BundleObjectInfo>? Objects(ref Utf8JsonReader r) => Items(ref r, "objects", static (ref Utf8JsonReader x) => Object(ref x));

    private static BundleObjectInfo Object(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return null!;
        if (r.TokenType != JsonTokenType.StartObject) throw Wrong("objects");
        var o = new BundleObjectInfo();
        while (NextMember(ref r, out var name))
        {
            switch (name)
            {
                case "path": o.Path = Text(ref r, "path")!; break;
                case "type": o.Type = Text(ref r, "type")!; break;
                case "entry": o.Entry = Text(ref r, "entry")!; break;
                case "import": o.Import = r.TokenType == JsonTokenType.Null ? null : JsonElement.ParseValue(ref r); break;
                default: r.Skip(); break;
            }
        }
        return o;
    }
}

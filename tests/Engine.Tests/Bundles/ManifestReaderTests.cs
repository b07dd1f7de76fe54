/*
 * Holds ManifestReader.Read to the behaviour of JsonSerializer with the BundleFormat.ManifestJson
 * options. Each text goes through both, and Describe flattens the outcome into one string, so a
 * single comparison covers the fields, the nulls and a refusal. A separate test breaks the UTF-8
 * itself, which a C# string run through the encoder cannot express.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Engine.Tests.Bundles;

/// <summary>The manifest reader against the serializer it replaces: the same manifest, or both refuse.</summary>
public sealed class ManifestReaderTests
{
    /// <summary>
    /// No expected result stands beside a text, because the serializer supplies it at run time. The
    /// rows cover comments and trailing commas, repeated and differently cased keys, nulls at each
    /// level, wrong value kinds, numbers too large for an int, and cut-off or trailing input.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        """{"format":1,"name":"a.assetbundle","dependencies":["b.assetbundle"],"objects":[{"path":"Assets/x.png","type":"texture","entry":"x.png","import":{"sprites":[{"name":"s","rect":[0,0,4,4]}]}}]}""",
        """{"name":"a","objects":[{"path":"p","entry":"e"}]}""",
        "\uFEFF{\"name\":\"bom\"}",
        """{"format":1, /* note */ "name":"commented",}""",
        """{"format":1,"name":"a","name":"b","objects":[null,{"path":null,"type":null,"entry":"e","import":null}],"dependencies":null}""",
        """{"Format":2,"NAME":"case","unknown":{"deep":[1,2,{"x":null}]},"objects":[{"path":"p","entry":"e","extra":[1]}]}""",
        """{"name":"esc\u00e9\"\\","dependencies":["a",null,""]}""",
        """{"format":1.5}""",
        """{"format":"1"}""",
        """{"format":3000000000}""",
        """{"name":5}""",
        """{"dependencies":"x"}""",
        """{"dependencies":[1]}""",
        """{"objects":{}}""",
        """{"objects":[5]}""",
        """{"objects":[{"path":[]}]}""",
        """[]""",
        """null""",
        """{"name":"a"} {""",
        """{"name":"a"}""" + " // trailing comment",
        """{"name":"a",""",
        "",
        """{"objects":[{"import":5},{"import":[1,{"a":"b"}]},{"import":"t"}]}""",
        """{"name":"\udc00"}""",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reads_every_text_as_the_serializer_does(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        string expected = Describe(() => JsonSerializer.Deserialize<BundleManifestInfo>(bytes, BundleFormat.ManifestJson));
        string actual = Describe(() => ManifestReader.Read(bytes));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Invalid_utf8_in_a_name_is_refused_as_malformed_json()
    {
        var bytes = Encoding.UTF8.GetBytes("{\"name\":\"ab\"}");
        // Index 10 is the b of "ab": the eight characters {"name": fill 0 to 7, the opening quote
        // is 8 and a is 9. The byte 0xFF cannot occur in valid UTF-8.
        bytes[10] = 0xFF;
        Assert.ThrowsAny<JsonException>(() => ManifestReader.Read(bytes));
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<BundleManifestInfo>(bytes, BundleFormat.ManifestJson));
    }

    private static string Describe(Func<BundleManifestInfo?> read)
    {
        BundleManifestInfo? m;
        // Just JsonException counts as a refusal; another exception type escapes and fails the
        // test, even if both readers throw it.
        try { m = read(); }
        catch (JsonException) { return "refused"; }
        if (m == null) return "null";
        var sb = new StringBuilder();
        sb.Append(m.Format).Append('|').Append(m.Name ?? "<null>").Append('|');
        // Nulls are spelled out because string.Join writes a null as empty text. The list
        // ["a",null,""] becomes a,<null>, and so differs from ["a","",""].
        sb.Append(m.Dependencies == null ? "<null>" : string.Join(",", m.Dependencies.Select(d => d ?? "<null>"))).Append('|');
        if (m.Objects == null) sb.Append("<null>");
        else
            foreach (var o in m.Objects)
                sb.Append(o == null ? "<null>" : $"[{o.Path ?? "<null>"};{o.Type ?? "<null>"};{o.Entry ?? "<null>"};{(o.Import is { } i ? i.ValueKind + ":" + i.GetRawText() : "none")}]");
        return sb.ToString();
    }
}

/*
 * Pins down the stored format of PlayerPrefsX and how it reads missing or damaged values. Arrays
 * are kept in string preferences as a Base64 block that starts with a type byte; string arrays add
 * a bar and the joined text, while bools and longs use int preferences. The tests write through
 * the setters and inspect the raw preference, or store a raw preference and read it through the
 * getters. A getter that meets bad data logs one error and returns an empty array or the default,
 * so the error log of the world is checked along with the values.
 */
using Engine;
using Tavro;
using TestSupport;

namespace Host.Tests.Foundation;

public sealed class PlayerPrefsXTests : IDisposable
{
    private readonly TestWorld _w = new("ppx");

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The block holds the type byte and one length per string, counted in characters and not in
    /// UTF-8 bytes. The text is cut by these lengths, so the bar inside "a|b" does no harm: the
    /// first bar ends the block, and Base64 itself contains none.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ab", "cde" }, "AwID|abcde")]
    [InlineData(new string[0], "Aw==|")]
    [InlineData(new[] { "", "a|b", "中文" }, "AwADAg==|a|b中文")]
    public void String_arrays_are_stored_as_block_bar_and_text_and_read_back(string[] values, string stored)
    {
        Assert.True(PlayerPrefsX.SetStringArray("k", values));
        Assert.Equal(stored, PlayerPrefs.GetString("k"));
        Assert.Equal(values, PlayerPrefsX.GetStringArray("k"));
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void String_arrays_refuse_long_and_null_entries_and_leave_the_old_value()
    {
        // Stored first so that the end of the test can show that refused writes left it alone.
        PlayerPrefsX.SetStringArray("k", new[] { "old" });
        string max = new('x', 255);
        // A length must fit in one byte, so 255 is the last one accepted and 256 is refused.
        Assert.True(PlayerPrefsX.SetStringArray("max", new[] { max }));
        Assert.Equal(new[] { max }, PlayerPrefsX.GetStringArray("max"));

        Assert.False(PlayerPrefsX.SetStringArray("k", new[] { new string('x', 256) }));
        Assert.False(PlayerPrefsX.SetStringArray("k", new[] { "a", null! }));
        Assert.Equal(new[]
        {
            "Strings cannot be longer than 255 characters when setting k",
            "Can't save null entries in the string array when setting k",
        }, _w.Log.Errors);
        Assert.Equal(new[] { "old" }, PlayerPrefsX.GetStringArray("k"));
    }

    /// <summary>
    /// Even a block of one type byte takes four Base64 characters, so a bar before position 4
    /// cannot be right. The last row is well formed but carries another type byte, and so gets a
    /// different error.
    /// </summary>
    [Theory]
    [InlineData("Aw|ab", "Corrupt preference file for k")]      // separator before position 4
    [InlineData("AwID", "Corrupt preference file for k")]       // no separator
    [InlineData("AwID|abcd", "Corrupt preference file for k")]  // second length runs past the end
    [InlineData("@@@@|ab", "Corrupt preference file for k")]    // not Base64
    [InlineData("====|ab", "Corrupt preference file for k")]    // no type byte
    [InlineData("AQID|abcde", "k is not a string array")]
    public void Damaged_string_arrays_read_as_empty_with_the_reason(string stored, string error)
    {
        PlayerPrefs.SetString("k", stored);
        Assert.Empty(PlayerPrefsX.GetStringArray("k"));
        Assert.Equal(error, Assert.Single(_w.Log.Errors));
    }

    [Fact]
    public void Missing_keys_give_empty_arrays_or_the_defaults()
    {
        Assert.Empty(PlayerPrefsX.GetStringArray("none"));
        Assert.Empty(PlayerPrefsX.GetIntArray("none"));
        Assert.Empty(PlayerPrefsX.GetBoolArray("none"));
        Assert.Equal(new[] { "d", "d" }, PlayerPrefsX.GetStringArray("none", "d", 2));
        Assert.Equal(new[] { 7, 7, 7 }, PlayerPrefsX.GetIntArray("none", 7, 3));
        Assert.Equal(new[] { true }, PlayerPrefsX.GetBoolArray("none", true, 1));
        Assert.Equal(new[] { new Color(1, 0, 0, 1) }, PlayerPrefsX.GetColorArray("none", new Color(1, 0, 0, 1), 1));
        Assert.Equal(new Vector3(1, 2, 3), PlayerPrefsX.GetVector3("none", new Vector3(1, 2, 3)));
        Assert.Equal(new Quaternion(0, 0, 0, 1), PlayerPrefsX.GetQuaternion("none"));
        Assert.Equal(new Color(0, 0, 0, 0), PlayerPrefsX.GetColor("none"));
        PlayerPrefsX.SetIntArray("some", new[] { 1 });
        // A stored array wins over the default, and the requested count of 3 does not pad it.
        Assert.Equal(new[] { 1 }, PlayerPrefsX.GetIntArray("some", 7, 3));
        // A missing key is a normal case and is not reported.
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void Numeric_blocks_are_type_byte_then_little_endian_values()
    {
        PlayerPrefsX.SetIntArray("i", new[] { 1, -2 });
        // After the type byte come four bytes per int, lowest first; -2 is 0xFFFFFFFE, so its FE
        // comes before the three FF.
        Assert.Equal(new byte[] { 1, 1, 0, 0, 0, 0xFE, 0xFF, 0xFF, 0xFF }, Convert.FromBase64String(PlayerPrefs.GetString("i")));
        PlayerPrefsX.SetFloatArray("f", new[] { 1f });
        Assert.Equal("AAAAgD8=", PlayerPrefs.GetString("f"));
        PlayerPrefsX.SetVector2("v", new Vector2(0.5f, -3f));
        // One type byte, then x and y as four-byte floats: 0.5 is 0x3F000000 and -3 is 0xC0400000,
        // each with its lowest byte first.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x3F, 0, 0, 0x40, 0xC0 }, Convert.FromBase64String(PlayerPrefs.GetString("v")));
    }

    [Fact]
    public void Every_kind_round_trips()
    {
        // The largest and the smallest positive float come back exactly because the raw bytes are
        // stored, not decimal text.
        var v2 = new[] { new Vector2(1.5f, -2f), new Vector2(float.MaxValue, float.Epsilon) };
        var v3 = new[] { new Vector3(1, 2, 3) };
        var q = new[] { new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), new Quaternion(0, 0, 0, 1) };
        var c = new[] { new Color(0.45f, 0.9f, 0.42f, 1f) };
        Assert.True(PlayerPrefsX.SetIntArray("i", new[] { int.MinValue, 0, int.MaxValue }));
        Assert.True(PlayerPrefsX.SetFloatArray("f", new[] { -0f, 3.25f, float.NegativeInfinity }));
        Assert.True(PlayerPrefsX.SetVector2Array("v2", v2));
        Assert.True(PlayerPrefsX.SetVector3Array("v3", v3));
        Assert.True(PlayerPrefsX.SetQuaternionArray("q", q));
        Assert.True(PlayerPrefsX.SetColorArray("c", c));
        Assert.True(PlayerPrefsX.SetVector3("one", new Vector3(4, 5, 6)));
        Assert.True(PlayerPrefsX.SetQuaternion("rot", q[0]));
        Assert.True(PlayerPrefsX.SetColor("col", c[0]));
        Assert.True(PlayerPrefsX.SetVector2("pos", v2[0]));
        Assert.True(PlayerPrefsX.SetBool("b", true));

        Assert.Equal(new[] { int.MinValue, 0, int.MaxValue }, PlayerPrefsX.GetIntArray("i"));
        Assert.Equal(new[] { -0f, 3.25f, float.NegativeInfinity }, PlayerPrefsX.GetFloatArray("f"));
        Assert.Equal(v2, PlayerPrefsX.GetVector2Array("v2"));
        Assert.Equal(v3, PlayerPrefsX.GetVector3Array("v3"));
        Assert.Equal(q, PlayerPrefsX.GetQuaternionArray("q"));
        Assert.Equal(c, PlayerPrefsX.GetColorArray("c"));
        Assert.Equal(new Vector3(4, 5, 6), PlayerPrefsX.GetVector3("one"));
        Assert.Equal(q[0], PlayerPrefsX.GetQuaternion("rot"));
        // The default differs from the stored colour, so a read that fell back to it would fail
        // here.
        Assert.Equal(c[0], PlayerPrefsX.GetColor("col", new Color(1, 1, 1, 1)));
        Assert.Equal(v2[0], PlayerPrefsX.GetVector2("pos"));
        Assert.True(PlayerPrefsX.GetBool("b"));
        Assert.False(PlayerPrefsX.GetBool("nob"));
        Assert.True(PlayerPrefsX.GetBool("nob", true));
        Assert.Equal(1, PlayerPrefs.GetInt("b"));
        Assert.Empty(_w.Log.Errors);

        // survives a restart: the values are in the preferences file
        PlayerPrefs.Save();
        // A second store on the same path sees only what is on disk, so Save must come before it.
        var reopened = new PreferenceStore(_w.World.Prefs.FilePath);
        Assert.Equal(PlayerPrefs.GetString("q"), reopened.GetString("q"));
    }

    [Fact]
    public void Wrong_kind_or_length_is_reported_and_reads_as_empty()
    {
        // Two ints make 8 value bytes. That length suits floats and Vector2, so those reads fail
        // on the kind; a Vector3 needs 12, and its read fails on the length, which is therefore
        // checked before the kind.
        PlayerPrefsX.SetIntArray("ints", new[] { 1, 2 });
        Assert.Empty(PlayerPrefsX.GetFloatArray("ints"));
        Assert.Empty(PlayerPrefsX.GetVector2Array("ints"));
        Assert.Empty(PlayerPrefsX.GetVector3Array("ints")); // 8 bytes is not a multiple of 12
        PlayerPrefs.SetString("junk", "not base64!");
        Assert.Empty(PlayerPrefsX.GetIntArray("junk"));
        Assert.Equal(new[]
        {
            "ints is not a Float array",
            "ints is not a Vector2 array",
            "Corrupt preference file for ints",
            "Corrupt preference file for junk",
        }, _w.Log.Errors);

        // Single vectors and quaternions are read from a float array. Three floats are too few for
        // a quaternion, which falls back to identity, but enough for a Vector2.
        PlayerPrefsX.SetFloatArray("three", new[] { 1f, 2f, 3f });
        Assert.Equal(new Quaternion(0, 0, 0, 1), PlayerPrefsX.GetQuaternion("three"));
        Assert.Equal(new Vector2(1, 2), PlayerPrefsX.GetVector2("three")); // extra values ignored
    }

    [Fact]
    public void Bool_arrays_pack_bits_low_first_behind_a_count()
    {
        var values = new[] { true, false, true, true, false, false, false, false, true };
        Assert.True(PlayerPrefsX.SetBoolArray("b", values));
        // Type byte, the count 9 as a four-byte int, then the bits. Values 0, 2 and 3 are true,
        // giving 1 + 4 + 8 = 13 in the first byte; the ninth value is bit 0 of the second. The
        // count is needed because the unused bits look like false.
        Assert.Equal(new byte[] { 2, 9, 0, 0, 0, 0b0000_1101, 0b0000_0001 }, Convert.FromBase64String(PlayerPrefs.GetString("b")));
        Assert.Equal(values, PlayerPrefsX.GetBoolArray("b"));
        PlayerPrefsX.SetBoolArray("empty", Array.Empty<bool>());
        Assert.Empty(PlayerPrefsX.GetBoolArray("empty"));
        Assert.Empty(_w.Log.Errors);
    }

    /// <summary>
    /// The type byte and the count take five bytes, so a shorter block has no complete header. The
    /// count bytes FF FF FF FF read as -1, and FF FF FF 7F as int.MaxValue, where adding 7 to round
    /// up to whole bytes would overflow. In the last row nine flags need two bytes but only one
    /// follows.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2, 1, 0, 0 }, "Corrupt preference file for b")]              // shorter than 5
    [InlineData(new byte[] { 1, 1, 0, 0, 0, 1 }, "b is not a boolean array")]
    [InlineData(new byte[] { 2, 0xFF, 0xFF, 0xFF, 0xFF, 1 }, "Corrupt preference file for b")]  // negative count
    [InlineData(new byte[] { 2, 0xFF, 0xFF, 0xFF, 0x7F, 1 }, "Corrupt preference file for b")]  // more than the block holds
    [InlineData(new byte[] { 2, 9, 0, 0, 0, 1 }, "Corrupt preference file for b")]
    public void Damaged_bool_arrays_read_as_empty(byte[] block, string error)
    {
        PlayerPrefs.SetString("b", Convert.ToBase64String(block));
        Assert.Empty(PlayerPrefsX.GetBoolArray("b"));
        Assert.Equal(error, Assert.Single(_w.Log.Errors));
    }

    /// <summary>
    /// The last value has a low half with its top bit set and a high half of 1. Joining the halves
    /// must not extend the sign of the low one, or the high half would be lost.
    /// </summary>
    [Theory]
    [InlineData(-1L)]
    [InlineData(0L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    [InlineData(0x1_8000_0000L)]
    public void Longs_are_two_ints(long value)
    {
        PlayerPrefsX.SetLong("n", value);
        Assert.Equal(value, PlayerPrefsX.GetLong("n"));
        // The cast keeps the low 32 bits and may turn negative: 0x180000000 gives int.MinValue
        // here and 1 for the high half.
        Assert.Equal(unchecked((int)value), PlayerPrefs.GetInt("n_lowBits"));
        Assert.Equal((int)(value >> 32), PlayerPrefs.GetInt("n_highBits"));
        Assert.Equal(value, PlayerPrefsX.GetLong("absent", value));
    }

    [Fact]
    public void ShowArrayType_names_the_stored_kind()
    {
        PlayerPrefsX.SetStringArray("s", new[] { "a" });
        // An empty array still stores its type byte, so its kind can be named.
        PlayerPrefsX.SetQuaternionArray("q", Array.Empty<Quaternion>());
        PlayerPrefsX.ShowArrayType("s");
        PlayerPrefsX.ShowArrayType("q");
        // A missing key adds no message, so only two are expected.
        PlayerPrefsX.ShowArrayType("absent");
        Assert.Equal(new[] { "s is a String array", "q is a Quaternion array" }, _w.Log.Messages);
    }
}

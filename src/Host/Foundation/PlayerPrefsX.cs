/*
 * Turns values into PlayerPrefs integers or strings and back again. Numeric array setters run
 * through Pack and StoreBlock, and their getters through Unpack, which uses Decode; single
 * vectors, quaternions and colours travel as short float arrays. Boolean and string arrays build
 * and parse their own blocks, because neither has a fixed element size in bytes. Array getters
 * check length and type byte first, and answer a bad entry with a logged error and an empty array.
 * Overloads with a default use it only when the key is absent, not when its entry is damaged.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;

namespace Tavro;

/// <summary>
/// Stores booleans, 64-bit integers, vectors, colours and arrays in the engine's preferences. Arrays are a
/// byte block (type byte, then little-endian 32-bit values) kept as Base64 text; string arrays keep one
/// length byte per string in the block and the strings themselves after a "|".
/// </summary>
public static class PlayerPrefsX
{
    /// <summary>
    /// The number is written as the first byte of each stored block, so renumbering a member makes
    /// existing entries fail their type check.
    /// </summary>
    public enum ArrayType
    {
        Float = 0,
        Int32 = 1,
        Bool = 2,
        String = 3,
        Vector2 = 4,
        Vector3 = 5,
        Quaternion = 6,
        Color = 7,
    }

    // ---- single values ----

    public static bool SetBool(string name, bool value) => TryStore(() => PlayerPrefs.SetInt(name, value ? 1 : 0));

    /// <summary>
    /// Only a stored 1 reads as true; a missing key falls back to 0 and so to false.
    /// </summary>
    public static bool GetBool(string name) => PlayerPrefs.GetInt(name, 0) == 1;

    public static bool GetBool(string name, bool defaultValue) => PlayerPrefs.GetInt(name, defaultValue ? 1 : 0) == 1;

    /// <summary>
    /// Splits the value over two integer keys. The bare key is not written, so HasKey(key) says
    /// nothing about a stored long.
    /// </summary>
    public static void SetLong(string key, long value)
    {
        // Keeps the lower 32 bits, whatever sign they give: 8589934591 (0x1FFFFFFFF) is stored as
        // low -1 and high 1.
        PlayerPrefs.SetInt(key + "_lowBits", unchecked((int)value));
        PlayerPrefs.SetInt(key + "_highBits", (int)(value >> 32));
    }

    public static long GetLong(string key) => GetLong(key, 0);

    public static long GetLong(string key, long defaultValue)
    {
        // The default is split the same way as in SetLong, so two missing keys recombine into
        // exactly defaultValue.
        int low = PlayerPrefs.GetInt(key + "_lowBits", unchecked((int)defaultValue));
        int high = PlayerPrefs.GetInt(key + "_highBits", (int)(defaultValue >> 32));
        // The uint cast stops sign extension. With high 1 and low -1 it yields 0x1FFFFFFFF;
        // without it the low half would widen to all ones and the result would be -1.
        return ((long)high << 32) | (uint)low;
    }

    /// <summary>
    /// Stored with the Float type byte, so GetVector2 can read it but GetVector2Array reports
    /// another type. The three setters below work alike.
    /// </summary>
    public static bool SetVector2(string key, Vector2 value) => SetFloatArray(key, new[] { value.x, value.y });
    public static bool SetVector3(string key, Vector3 value) => SetFloatArray(key, new[] { value.x, value.y, value.z });
    public static bool SetQuaternion(string key, Quaternion value) => SetFloatArray(key, new[] { value.x, value.y, value.z, value.w });
    public static bool SetColor(string key, Color value) => SetFloatArray(key, new[] { value.r, value.g, value.b, value.a });

    public static Vector2 GetVector2(string key)
    {
        var f = GetFloatArray(key);
        // A missing or damaged entry arrives as an empty array and becomes the zero vector; values
        // beyond the second are ignored.
        return f.Length >= 2 ? new Vector2(f[0], f[1]) : new Vector2(0f, 0f);
    }

    public static Vector3 GetVector3(string key)
    {
        var f = GetFloatArray(key);
        return f.Length >= 3 ? new Vector3(f[0], f[1], f[2]) : new Vector3(0f, 0f, 0f);
    }

    public static Quaternion GetQuaternion(string key)
    {
        var f = GetFloatArray(key);
        // The fallback is the identity rotation, not four zeros.
        return f.Length >= 4 ? new Quaternion(f[0], f[1], f[2], f[3]) : new Quaternion(0f, 0f, 0f, 1f);
    }

    public static Color GetColor(string key)
    {
        var f = GetFloatArray(key);
        // Falls back to black with zero alpha.
        return f.Length >= 4 ? new Color(f[0], f[1], f[2], f[3]) : new Color(0f, 0f, 0f, 0f);
    }

    /// <summary>
    /// The default covers a missing key only; a damaged entry still gives the zero vector of the
    /// one-argument overload.
    /// </summary>
    public static Vector2 GetVector2(string key, Vector2 defaultValue) => PlayerPrefs.HasKey(key) ? GetVector2(key) : defaultValue;
    public static Vector3 GetVector3(string key, Vector3 defaultValue) => PlayerPrefs.HasKey(key) ? GetVector3(key) : defaultValue;
    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) => PlayerPrefs.HasKey(key) ? GetQuaternion(key) : defaultValue;
    public static Color GetColor(string key, Color defaultValue) => PlayerPrefs.HasKey(key) ? GetColor(key) : defaultValue;

    // ---- string arrays ----

    public static bool SetStringArray(string key, string[]? stringArray)
    {
        if (stringArray == null)
        {
            Debug.LogError("Can't save null entries in the string array when setting " + key);
            return false;
        }
        // One type byte and one length byte per string. No count is stored, as the block length
        // implies it.
        var block = new byte[1 + stringArray.Length];
        block[0] = (byte)ArrayType.String;
        var text = new StringBuilder();
        for (int i = 0; i < stringArray.Length; i++)
        {
            string? s = stringArray[i];
            // Leaving here or at the length check happens before anything is stored, so the
            // previous entry under the key stays.
            if (s == null)
            {
                Debug.LogError("Can't save null entries in the string array when setting " + key);
                return false;
            }
            // The length has to fit in one byte. It counts UTF-16 chars, the same unit Substring
            // uses when reading.
            if (s.Length > 255)
            {
                Debug.LogError("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
            block[i + 1] = (byte)s.Length;
            text.Append(s);
        }
        // Base64 never contains "|", so the first bar ends the block and the strings may hold bars
        // themselves. For example, "ab" and "c" give block bytes 3, 2, 1 and the text "AwIB|abc".
        string stored = Convert.ToBase64String(block) + "|" + text;
        return TryStore(() => PlayerPrefs.SetString(key, stored));
    }

    public static string[] GetStringArray(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return Array.Empty<string>();
        string stored = PlayerPrefs.GetString(key);
        int bar = stored.IndexOf('|');
        // Base64 of even one byte takes four characters, so a smaller index means damage. This
        // also catches -1, which is what a numeric or boolean array gives, having no bar.
        if (bar < 4) return Corrupt<string>(key);
        var block = Decode(stored.Substring(0, bar));
        if (block == null || block.Length == 0) return Corrupt<string>(key);
        if (block[0] != (byte)ArrayType.String)
        {
            Debug.LogError(key + " is not a string array");
            return Array.Empty<string>();
        }
        var result = new string[block.Length - 1];
        // For "AwIB|abc" the bar is at 4, so reading starts at 5, takes two chars, then one more
        // at 7.
        int pos = bar + 1;
        for (int i = 1; i < block.Length; i++)
        {
            int len = block[i];
            // Checked before Substring, which would throw on a length past the end. Text left over
            // after the last string is ignored.
            if (pos + len > stored.Length) return Corrupt<string>(key);
            result[i - 1] = stored.Substring(pos, len);
            pos += len;
        }
        return result;
    }

    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetStringArray(key) : Filled(defaultValue, defaultSize);

    // ---- bool arrays ----

    public static bool SetBoolArray(string key, bool[] boolArray)
    {
        // Five header bytes hold the type and the 32-bit count; adding 7 rounds the flags up to
        // whole bytes. Nine flags need 2 bytes, 7 in all.
        var block = new byte[5 + (boolArray.Length + 7) / 8];
        block[0] = (byte)ArrayType.Bool;
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1), boolArray.Length);
        for (int i = 0; i < boolArray.Length; i++)
        {
            // Flags fill each byte from the lowest bit: index 9 is bit 1 of block[6].
            if (boolArray[i]) block[5 + i / 8] |= (byte)(1 << (i % 8));
        }
        return StoreBlock(key, block);
    }

    public static bool[] GetBoolArray(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return Array.Empty<bool>();
        var block = Decode(PlayerPrefs.GetString(key));
        // The whole header must be present before the count can be read from it.
        if (block == null || block.Length < 5) return Corrupt<bool>(key);
        if (block[0] != (byte)ArrayType.Bool)
        {
            Debug.LogError(key + " is not a boolean array");
            return Array.Empty<bool>();
        }
        // The count is stored because the last byte may carry unused bits, which the block length
        // alone cannot tell from flags.
        int count = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1));
        // A count the block cannot hold is damage, not a request for that many values.
        if (count < 0 || count > (long)(block.Length - 5) * 8) return Corrupt<bool>(key);
        var result = new bool[count];
        for (int i = 0; i < count; i++) result[i] = (block[5 + i / 8] & (1 << (i % 8))) != 0;
        return result;
    }

    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetBoolArray(key) : Filled(defaultValue, defaultSize);

    // ---- numeric arrays ----

    public static bool SetIntArray(string key, int[] intArray) =>
        StoreBlock(key, Pack(ArrayType.Int32, intArray.Length, 1, (i, o) => BinaryPrimitives.WriteInt32LittleEndian(o, intArray[i])));

    /// <summary>
    /// The array must not be null: its length is read before TryStore is reached, so the exception
    /// goes to the caller.
    /// </summary>
    public static bool SetFloatArray(string key, float[] floatArray) =>
        StoreBlock(key, Pack(ArrayType.Float, floatArray.Length, 1, (i, o) => WriteFloat(o, 0, floatArray[i])));

    public static bool SetVector2Array(string key, Vector2[] vector2Array) =>
        StoreBlock(key, Pack(ArrayType.Vector2, vector2Array.Length, 2, (i, o) =>
        {
            var v = vector2Array[i];
            WriteFloat(o, 0, v.x); WriteFloat(o, 1, v.y);
        }));

    public static bool SetVector3Array(string key, Vector3[] vector3Array) =>
        StoreBlock(key, Pack(ArrayType.Vector3, vector3Array.Length, 3, (i, o) =>
        {
            var v = vector3Array[i];
            WriteFloat(o, 0, v.x); WriteFloat(o, 1, v.y); WriteFloat(o, 2, v.z);
        }));

    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray) =>
        StoreBlock(key, Pack(ArrayType.Quaternion, quaternionArray.Length, 4, (i, o) =>
        {
            var q = quaternionArray[i];
            WriteFloat(o, 0, q.x); WriteFloat(o, 1, q.y); WriteFloat(o, 2, q.z); WriteFloat(o, 3, q.w);
        }));

    /// <summary>
    /// Has the same 16-byte element layout as quaternions; only the type byte tells the two apart.
    /// </summary>
    public static bool SetColorArray(string key, Color[] colorArray) =>
        StoreBlock(key, Pack(ArrayType.Color, colorArray.Length, 4, (i, o) =>
        {
            var c = colorArray[i];
            WriteFloat(o, 0, c.r); WriteFloat(o, 1, c.g); WriteFloat(o, 2, c.b); WriteFloat(o, 3, c.a);
        }));

    public static int[] GetIntArray(string key) =>
        Unpack(key, ArrayType.Int32, 1, e => BinaryPrimitives.ReadInt32LittleEndian(e));

    /// <summary>
    /// Returns an empty array, not null, on failure; the single-value getters rely on that when
    /// they test Length.
    /// </summary>
    public static float[] GetFloatArray(string key) =>
        Unpack(key, ArrayType.Float, 1, e => ReadFloat(e, 0));

    public static Vector2[] GetVector2Array(string key) =>
        Unpack(key, ArrayType.Vector2, 2, e => new Vector2(ReadFloat(e, 0), ReadFloat(e, 1)));

    public static Vector3[] GetVector3Array(string key) =>
        Unpack(key, ArrayType.Vector3, 3, e => new Vector3(ReadFloat(e, 0), ReadFloat(e, 1), ReadFloat(e, 2)));

    public static Quaternion[] GetQuaternionArray(string key) =>
        Unpack(key, ArrayType.Quaternion, 4, e => new Quaternion(ReadFloat(e, 0), ReadFloat(e, 1), ReadFloat(e, 2), ReadFloat(e, 3)));

    public static Color[] GetColorArray(string key) =>
        Unpack(key, ArrayType.Color, 4, e => new Color(ReadFloat(e, 0), ReadFloat(e, 1), ReadFloat(e, 2), ReadFloat(e, 3)));

    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetIntArray(key) : Filled(defaultValue, defaultSize);

    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetFloatArray(key) : Filled(defaultValue, defaultSize);

    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetVector2Array(key) : Filled(defaultValue, defaultSize);

    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetVector3Array(key) : Filled(defaultValue, defaultSize);

    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetQuaternionArray(key) : Filled(defaultValue, defaultSize);

    public static Color[] GetColorArray(string key, Color defaultValue, int defaultSize) =>
        PlayerPrefs.HasKey(key) ? GetColorArray(key) : Filled(defaultValue, defaultSize);

    /// <summary>Logs which kind of array is stored under <paramref name="key"/>.</summary>
    public static void ShowArrayType(string key)
    {
        string stored = PlayerPrefs.GetString(key);
        // Only string arrays have a bar, with the block before it; other entries are Base64
        // throughout.
        int bar = stored.IndexOf('|');
        var block = Decode(bar >= 0 ? stored.Substring(0, bar) : stored);
        if (block == null || block.Length < 1) return;
        // A single vector or colour shows as Float, and a byte outside ArrayType prints as its
        // number.
        Debug.Log(key + " is a " + ((ArrayType)block[0]).ToString() + " array");
    }

    // ---- blocks ----

    private delegate void ElementWriter(int index, Span<byte> element);
    private delegate T ElementReader<T>(ReadOnlySpan<byte> element);

    private static byte[] Pack(ArrayType type, int count, int valuesPerElement, ElementWriter write)
    {
        int size = 4 * valuesPerElement;
        // An oversized product throws instead of wrapping. Two Vector3 values make 12 bytes each
        // and a 25-byte block, the second starting at 13.
        var block = new byte[1 + checked(size * count)];
        block[0] = (byte)type;
        for (int i = 0; i < count; i++) write(i, block.AsSpan(1 + i * size, size));
        return block;
    }

    private static T[] Unpack<T>(string key, ArrayType type, int valuesPerElement, ElementReader<T> read)
    {
        if (!PlayerPrefs.HasKey(key)) return Array.Empty<T>();
        var block = Decode(PlayerPrefs.GetString(key));
        int size = 4 * valuesPerElement;
        // Runs before the type check, so a wrong type can be logged as corrupt: three floats read
        // as Vector2 leave 12 bytes, not a multiple of 8, while two floats pass and fail on type
        // instead.
        if (block == null || block.Length < 1 || (block.Length - 1) % size != 0) return Corrupt<T>(key);
        if (block[0] != (byte)type)
        {
            Debug.LogError(key + " is not a " + type.ToString() + " array");
            return Array.Empty<T>();
        }
        var result = new T[(block.Length - 1) / size];
        for (int i = 0; i < result.Length; i++) result[i] = read(block.AsSpan(1 + i * size, size));
        return result;
    }

    /// <summary>
    /// The index counts floats within one element, not bytes.
    /// </summary>
    private static void WriteFloat(Span<byte> element, int index, float value) =>
        BinaryPrimitives.WriteSingleLittleEndian(element.Slice(4 * index, 4), value);

    private static float ReadFloat(ReadOnlySpan<byte> element, int index) =>
        BinaryPrimitives.ReadSingleLittleEndian(element.Slice(4 * index, 4));

    private static bool StoreBlock(string key, byte[] block)
    {
        string text = Convert.ToBase64String(block);
        return TryStore(() => PlayerPrefs.SetString(key, text));
    }

    /// <summary>
    /// Turns any exception from the store call into a logged error and false, which the setters
    /// hand on to their callers.
    /// </summary>
    private static bool TryStore(Action store)
    {
        try
        {
            store();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("PlayerPrefsX could not store a value: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Null marks text that is not valid Base64, so callers can report it as damage.
    /// </summary>
    private static byte[]? Decode(string text)
    {
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Only logs and returns an empty array; the stored entry is left as it is.
    /// </summary>
    private static T[] Corrupt<T>(string key)
    {
        Debug.LogError("Corrupt preference file for " + key);
        return Array.Empty<T>();
    }

    private static T[] Filled<T>(T value, int size)
    {
        // A negative size gives an empty array instead of an exception.
        var result = new T[Math.Max(0, size)];
        Array.Fill(result, value);
        return result;
    }
}

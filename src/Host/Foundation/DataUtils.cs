using System.Text;

/// <summary>Byte copies, text encodings and query-text parsing for the scripts.</summary>
public static class DataUtils
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    public static void CopyBytes(byte[] copyTo, int offsetTo, byte[] copyFrom, int offsetFrom, int count) =>
        Buffer.BlockCopy(copyFrom, offsetFrom, copyTo, offsetTo, count);

    // The platform's default encoding is UTF-8 here, so both read the same.
    public static byte[] StringToBytes(string str) => s_utf8.GetBytes(str);
    public static byte[] StringToUTFBytes(string str) => s_utf8.GetBytes(str);

    public static string BytesToString(byte[] bytes) => s_utf8.GetString(bytes).Trim();

    /// <summary>
    /// "a=1&amp;b=2" as pairs, the first occurrence of a key winning; pieces without "=" are skipped and nothing is
    /// percent-decoded. None for an empty text.
    /// </summary>
    public static Dictionary<string, string>? HttpGetInfo(string? info)
    {
        if (string.IsNullOrEmpty(info)) return null;
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in info.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length >= 2) table.TryAdd(parts[0], parts[1]);
        }
        return table;
    }
}

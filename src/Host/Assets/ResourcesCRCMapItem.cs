using System.Globalization;
using System.Text;

namespace AssetBundles;

/// <summary>One bundle of the catalogue: one line of a list file.</summary>
public class ResourcesCRCMapItem
{
    public bool includedInInstallPackage;
    public bool autoUpdate;
    public uint assetcrc;
    public int size;
    public int version;
    public int lowestVersion;
    public string? md5String;
    /// <summary>Run time only: the updater must compare this bundle's CRC.</summary>
    public bool checkCRC;
    /// <summary>Run time only: left out of updates and of saved lists.</summary>
    public bool ignore;
    /// <summary>Lower-case language of the list the entry came from; none for the default list.</summary>
    public string? language;

    /// <summary>
    /// Reads the values of one list line and returns its bundle name; none (reported) for a line of
    /// fewer than 7 fields. A field that is not a number throws to the caller.
    /// </summary>
    public string? FromLine(string line) => FromLine(line, null);

    /// <summary>As <see cref="FromLine(string)"/>; a short line goes to <paramref name="shortLines"/> instead of its own error line.</summary>
    internal string? FromLine(string line, EntrySummary? shortLines) => FromLine(line.AsSpan(), shortLines);

    /// <summary>
    /// As <see cref="FromLine(string)"/> over a slice of the list text: fields are read in place, so a line
    /// allocates only its name and MD5.
    /// </summary>
    internal string? FromLine(ReadOnlySpan<char> line, EntrySummary? shortLines)
    {
        // Nine ranges: the first eight fields exact, anything after them lumped into the last.
        Span<Range> fields = stackalloc Range[9];
        int count = line.Split(fields, ',');
        if (count < 7)
        {
            if (shortLines != null) shortLines.Add(line.ToString());
            else Logger.LogError("[CrcList] splitArr length < 7 : " + line.ToString());
            return null;
        }
        includedInInstallPackage = ParseInt(line[fields[1]]) > 0;
        autoUpdate = ParseInt(line[fields[2]]) > 0;
        assetcrc = uint.Parse(line[fields[3]], NumberStyles.Integer, CultureInfo.InvariantCulture);
        size = ParseInt(line[fields[4]]);
        version = ParseInt(line[fields[5]]);
        lowestVersion = ParseInt(line[fields[6]]);
        if (count > 7) md5String = line[fields[7]].ToString();
        return line[fields[0]].ToString();
    }

    private static int ParseInt(ReadOnlySpan<char> s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public void ToLine(StringBuilder sb, string key)
    {
        sb.Append(key).Append(',')
          .Append(includedInInstallPackage ? '1' : '0').Append(',')
          .Append(autoUpdate ? '1' : '0').Append(',')
          .Append(assetcrc.ToString(CultureInfo.InvariantCulture)).Append(',')
          .Append(size.ToString(CultureInfo.InvariantCulture)).Append(',')
          .Append(version.ToString(CultureInfo.InvariantCulture)).Append(',')
          .Append(lowestVersion.ToString(CultureInfo.InvariantCulture));
        if (md5String != null) sb.Append(',').Append(md5String);
        sb.Append('\n');
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, " {0},{1},{2},{3},{4},{5},{6} ({7},{8}) ",
            includedInInstallPackage ? 1 : 0, autoUpdate ? 1 : 0, assetcrc, size, version, lowestVersion,
            md5String ?? "", checkCRC ? 1 : 0, ignore ? 1 : 0);

    /// <summary>Takes CRC, size, version and MD5 of another entry; flags, lowest version and language stay.</summary>
    public bool CopyABInfo(ResourcesCRCMapItem? item)
    {
        if (item == null) return false;
        assetcrc = item.assetcrc;
        size = item.size;
        version = item.version;
        md5String = item.md5String;
        return true;
    }

    /// <summary>Lower-case hex of the first <paramref name="size"/> bytes (0: all). Safe from any thread.</summary>
    public static string HexToString(byte[] data, int size)
    {
        int n = size <= 0 || size > data.Length ? data.Length : size;
        return Convert.ToHexStringLower(data, 0, n);
    }
}

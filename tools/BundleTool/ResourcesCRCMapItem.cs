using System.Globalization;
using System.Text;

namespace BundleTool;

/// <summary>One catalogue line as the build writes it.</summary>
public sealed class ResourcesCRCMapItem
{
    public bool includedInInstallPackage;
    public bool autoUpdate;
    public uint assetcrc;
    public int size;
    public int version;
    public int lowestVersion;
    public string? md5String;

    /// <summary>The lower-case language of the list the entry belongs to; none for the default list.</summary>
    public string? language;

    /// <summary>"name,inPackage,autoUpdate,crc,size,version,lowestVersion[,md5]\n"</summary>
    public void ToLine(StringBuilder sb, string key)
    {
        sb.Append(CultureInfo.InvariantCulture, $"{key},{(includedInInstallPackage ? 1 : 0)},{(autoUpdate ? 1 : 0)},{assetcrc},{size},{version},{lowestVersion}");
        if (md5String != null) sb.Append(',').Append(md5String);
        sb.Append('\n');
    }

    public static string HexToString(byte[] data, int size = 0) =>
        Convert.ToHexStringLower(data, 0, size == 0 ? data.Length : Math.Min(size, data.Length));
}

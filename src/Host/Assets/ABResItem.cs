/*
 * Carries the pinned values of one bundle, which Replace copies onto a catalogue entry while
 * negative numbers and an empty md5 leave the entry's own value in place.
 */
using System.Globalization;

namespace AssetBundles;

/// <summary>One pinned bundle of a limit entry.</summary>
public class ABResItem
{
    public string? name;
    public int package = -1;
    public uint crc;
    public int size;
    public int ver = -1;
    public string? md5;
    public int ignore;

    public bool IsLegal() => ignore > 0 || (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(md5));

    public string LogText() => (string.IsNullOrEmpty(name) ? "[NO NAME]" : name) + "-v" + ver.ToString(CultureInfo.InvariantCulture);

    /// <summary>Applies this pin to a catalogue entry.</summary>
    public void Replace(ResourcesCRCMapItem item)
    {
        // -1 keeps the entry's flag, 0 clears it, 1 or more sets it.
        if (package >= 0) item.includedInInstallPackage = package > 0;
        // Copied without a test, so an unset crc writes 0.
        item.assetcrc = crc;
        if (size >= 0) item.size = size;
        if (ver >= 0) item.version = ver;
        if (!string.IsNullOrEmpty(md5)) item.md5String = md5;
        if (ignore > 0) item.ignore = true;
    }
}

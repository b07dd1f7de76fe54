/*
 * Applies flag changes, held as text, to a catalogue entry: null or empty text leaves its flag
 * alone, and only the exact text "true" turns it on.
 */
using System.Text;

namespace AssetBundles;

/// <summary>One build-side flag change of a catalogue entry.</summary>
public class AppResItem
{
    public string? name;
    public string? package;
    public string? update;

    /// <summary>Applies the change and describes what changed.</summary>
    public string Set(ResourcesCRCMapItem item)
    {
        // The result starts with the name and gains a part for each flag whose value really
        // changes, so an entry already as wanted returns the name alone.
        var sb = new StringBuilder(name);
        if (!string.IsNullOrEmpty(package))
        {
            bool value = package == "true";
            if (item.includedInInstallPackage != value)
            {
                item.includedInInstallPackage = value;
                sb.Append(" includedInInstallPackage=").Append(value ? "True" : "False");
            }
        }
        if (!string.IsNullOrEmpty(update))
        {
            bool value = update == "true";
            if (item.autoUpdate != value)
            {
                item.autoUpdate = value;
                sb.Append(" autoUpdate=").Append(value ? "True" : "False");
            }
        }
        return sb.ToString();
    }
}

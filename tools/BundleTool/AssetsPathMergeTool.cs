/*
 * Merges several asset-path map files into one text. One instance holds the state of one merge:
 * MergeInit empties it, LoadFromDisk adds a file at a time through Add, and SaveToDisk writes what
 * ToText builds. The order of the loads matters, since the first body stored under a key stays.
 * mergeList and mergeDict must hold the same keys, because ToText looks up each listed key in the
 * dictionary. Loading and saving report failure by a log entry and false.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace BundleTool;

/// <summary>
/// Joins asset-path map files (and lines the build adds) into one map file: the first file's line wins for a key,
/// CRC lines are all kept (renamed crc1, crc2, ...), build texts are joined with "/".
/// </summary>
public sealed class AssetsPathMergeTool
{
    public readonly Dictionary<string, string> mergeDict = new(StringComparer.Ordinal);
    public readonly List<string> mergeList = new();
    public string? mergeBuildInfo;
    public int mergeCrcCount;

    public void MergeInit()
    {
        mergeDict.Clear();
        mergeList.Clear();
        mergeBuildInfo = null;
        mergeCrcCount = 0;
    }

    /// <summary>Adds one line's key and body; false when the key was there already (the first stays).</summary>
    public bool Add(string key, string body)
    {
        // Two files that each hold a "crc1" line give crc1 and crc2, so neither is dropped by the
        // duplicate test below.
        if (key.StartsWith("crc", StringComparison.Ordinal)) key = "crc" + (++mergeCrcCount).ToString(CultureInfo.InvariantCulture);
        if (mergeDict.ContainsKey(key))
        {
            Debug.Log("[AssetsPath] LoadFromDisk skip duplicated [" + key + "]\n" + body);
            return false;
        }
        mergeList.Add(key);
        mergeDict[key] = body;
        return true;
    }

    public bool LoadFromDisk(string filePath)
    {
        int lineCount = 0;
        try
        {
            string content = File.Exists(filePath) ? ReadText(filePath) : "";
            if (string.IsNullOrEmpty(content))
            {
                Debug.LogError("[AssetsPath] LoadFromDisk Error: content is empty!!");
                return false;
            }
            foreach (var line in AssetsPathTree.Lines(content))
            {
                lineCount++;
                // The search starts at index 1, so a comma in first place belongs to the key; an
                // empty line has no index 1 and is kept out of the search.
                int comma = line.Length > 1 ? line.IndexOf(',', 1) : -1;
                string key = comma < 0 ? line : line[..comma];
                string body = comma < 0 ? "" : line[(comma + 1)..];
                if (lineCount == 1)
                {
                    mergeBuildInfo = mergeBuildInfo == null ? body : mergeBuildInfo + "/" + body;
                    continue;
                }
                Add(key, body);
            }
            Debug.Log("[AssetsPath] LoadFromDisk " + filePath + " (" + lineCount.ToString(CultureInfo.InvariantCulture) + "lines)\n" + mergeBuildInfo);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("[AssetsPath] LoadFromDisk " + filePath + " (" + lineCount.ToString(CultureInfo.InvariantCulture) + "lines) Error:" + e.Message);
            return false;
        }
    }

    private static string ReadText(string path)
    {
        // GetString would keep a byte order mark as a character in front of the first line, so its
        // three bytes are skipped.
        var b = File.ReadAllBytes(path);
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    public string ToText(string? buildInfo)
    {
        var sb = new StringBuilder();
        sb.Append("BUILDINFO,").Append(mergeBuildInfo ?? buildInfo).Append('\n');
        // Sorts a copy, so mergeList keeps the order of adding. The order is ordinal: crc10 comes
        // before crc2.
        var keys = mergeList.ToList();
        keys.Sort(StringComparer.Ordinal);
        foreach (var k in keys) sb.Append(k).Append(',').Append(mergeDict[k]).Append('\n');
        return sb.ToString();
    }

    public bool SaveToDisk(string filePath, string? buildInfo)
    {
        try
        {
            // A missing build text is logged but does not stop the save; the argument takes its
            // place and stays for later saves.
            if (mergeBuildInfo == null)
            {
                Debug.LogError("[AssetsPath] SaveToDisk Error: buildinfo is null. " + filePath);
                mergeBuildInfo = buildInfo;
            }
            AtomicFile.WriteAllText(filePath, ToText(buildInfo));
            Debug.Log("[AssetsPath] SaveToDisk " + filePath);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("[AssetsPath] SaveToDisk " + filePath + " Error:" + e.Message);
            return false;
        }
    }
}

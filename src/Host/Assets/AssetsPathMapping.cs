/*
 * Parses a line-based map text and answers which bundle holds an asset path. Initialize sends each
 * filled line after the first through ParseLine, which adds bundle lines to the tree in data and
 * CRC lines to crcDict; neither is emptied first, so several texts add up. MapAssetPath tries the
 * paths it has already found, then the CRC set, then the tree. The merge half works on its own
 * fields and leaves the lookup state alone: MergeInit, then LoadFromDisk for each file, then
 * SaveToDisk, which writes a text that Initialize can read.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace AssetBundles;

/// <summary>
/// The asset-path map: which bundle holds a package-relative asset path, and whether the asset
/// exists (a set of CRC-32 values of every existing path). Also a small tool that merges map files.
/// </summary>
public class AssetsPathMapping
{
    public const string AssetsPathNewABName = "assetspath_bytes.assetbundle";
    public const string AssetsPathNewSuffix = "path_bytes.assetbundle";
    public const string PATTREN = ",";
    public const char ASSETBUNDLE_MARK = ',';

    public AssetsPathData data = new(0);
    /// <summary>
    /// Null until a line whose key starts with "crc" is parsed; while null, MapAssetPath skips the
    /// existence test.
    /// </summary>
    public HashSet<uint>? crcDict;
    /// <summary>
    /// The whole first line of the last parsed text, prefix included, or null when that text has no
    /// line break.
    /// </summary>
    public string? buildInfo;

    public Dictionary<string, string> mergeDict = new(StringComparer.Ordinal);
    public List<string> mergeList = new();
    public string? mergeBuildInfo;
    public int mergeCrcCount;

    // Paths already found, with their bundle: a repeated lookup is one flat table read instead of a CRC and a
    // walk down the tree. Parsing and added paths clear it; the set's identity and count guard the public fields.
    private const int LookupMemoLimit = 1 << 16;
    private readonly Dictionary<string, string> _found = new(StringComparer.Ordinal);
    private AssetsPathData? _foundData;
    private HashSet<uint>? _foundCrcs;
    private int _foundCrcCount;

    // The refused lines of the text being parsed, reported once at its end.
    private EntrySummary? _noName;
    private EntrySummary? _refused;

    /// <summary>Parses one map text into this map (a language map goes on top of the default one).</summary>
    public void Initialize(string? content)
    {
        // Empty content returns before anything is reset, so the earlier build info, tree and
        // remembered paths stay in use.
        if (string.IsNullOrEmpty(content))
        {
            Logger.LogError("[AssetsPath] content is empty!!");
            return;
        }
        buildInfo = null;
        _found.Clear();
        _noName = new EntrySummary("[AssetsPath] lines without a bundle name:");
        _refused = new EntrySummary("[AssetsPath] bundle names:");
        int start = content[0] == '\uFEFF' ? 1 : 0;
        bool first = true;
        while (start < content.Length)
        {
            int nl = content.IndexOf('\n', start);
            if (nl < 0) break; // an unterminated last line is not read
            int end = nl > start && content[nl - 1] == '\r' ? nl - 1 : nl;
            if (first)
            {
                buildInfo = content.Substring(start, end - start);
                first = false;
            }
            else if (end > start)
            {
                ParseLine(content, start, end);
            }
            start = nl + 1;
        }
        _noName.Report(buildInfo);
        _refused.Report(buildInfo);
        Debug.Log("[AssetsPath] Initialize " + buildInfo + " dataCreatedCount=" + AssetsPathData.dataCreatedCount.ToString(CultureInfo.InvariantCulture)
                  + " assetBundleSetCount=" + AssetsPathData.assetBundleSetCount.ToString(CultureInfo.InvariantCulture));
    }

    private void ParseLine(string text, int start, int end)
    {
        // The search starts at the second character, so a key has at least one: "a,b" gives "a",
        // while ",b" has no comma left to find and goes to the nameless lines.
        int comma = end - start > 1 ? text.IndexOf(ASSETBUNDLE_MARK, start + 1, end - start - 1) : -1;
        if (comma < 0)
        {
            _noName?.Add(text.Substring(start, end - start));
            return;
        }
        string key = text.Substring(start, comma - start);
        // The prefix alone decides, so the numbered keys that SaveToDisk writes, such as "crc2",
        // are read as CRC lines too. Bundle names therefore cannot start with it.
        if (key.StartsWith("crc", StringComparison.Ordinal))
        {
            CreateCrcDict(key, text, comma + 1, end);
            return;
        }
        if (!AssetBundleUtility.IsSafeBundleName(key))
        {
            _refused?.Add(key);
            return;
        }
        data.CollectAssetsInAssetBundle(key, GetAssetBundleNameDeep(key), text, comma + 1, end);
    }

    private void CreateCrcDict(string key, string text, int bodyStart, int end)
    {
        // Created before the brackets are looked for, so any CRC line turns on the existence test
        // in MapAssetPath; later lines add to the same set.
        crcDict ??= new HashSet<uint>();
        int open = bodyStart < end ? text.IndexOf('[', bodyStart, end - bodyStart) : -1;
        int close = open < 0 ? -1 : text.IndexOf(']', open + 1, end - open - 1);
        if (close < 0)
        {
            Debug.LogError("[AssetsPath] CreateCrcDict " + key + " malformed line, no [ ] found.");
            return;
        }
        // b is the position just before ']' and ends the last piece without belonging to it: in
        // "[12,34,]" it is the final comma, so the pieces are "12" and "34". For "[]" b lies below
        // a and the loop does not run.
        int a = open + 1, b = close - 1, duplicated = 0;
        string? piece = null;
        try
        {
            while (a < b)
            {
                int comma = text.IndexOf(',', a, b - a + 1);
                int pieceEnd = comma >= 0 ? comma : b;
                if (pieceEnd > a)
                {
                    var span = text.AsSpan(a, pieceEnd - a);
                    // A bad or out-of-range value ends this line only: piece keeps it for the log,
                    // the second parse throws to supply the reason, and the values before it stay
                    // in the set.
                    if (!uint.TryParse(span, NumberStyles.Integer, CultureInfo.InvariantCulture, out uint value))
                    {
                        piece = span.ToString();
                        value = uint.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture); // throws with the reason
                    }
                    if (!crcDict.Add(value)) duplicated++;
                }
                if (pieceEnd >= b) break;
                a = pieceEnd + 1;
            }
        }
        catch (Exception e)
        {
            Debug.LogError("[AssetsPath] CreateCrcDict " + key + " Count=" + crcDict.Count.ToString(CultureInfo.InvariantCulture)
                           + " Duplicated=" + duplicated.ToString(CultureInfo.InvariantCulture) + " Last=" + (piece ?? "null") + " Error:" + e.Message);
            return;
        }
        Debug.Log("[AssetsPath] CreateCrcDict " + key + " Count=" + crcDict.Count.ToString(CultureInfo.InvariantCulture)
                  + " Duplicated=" + duplicated.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Whether the asset exists (by its path CRC, when the map has a CRC set) and which bundle holds it.</summary>
    public bool MapAssetPath(string? assetPath, out string? assetbundleName)
    {
        if (assetPath != null && _found.Count > 0)
        {
            if (ReferenceEquals(_foundData, data) && ReferenceEquals(_foundCrcs, crcDict) && _foundCrcCount == (crcDict?.Count ?? 0))
            {
                // Only hits are remembered, so a miss here says nothing about the path and falls
                // through to the CRC set and the tree.
                if (_found.TryGetValue(assetPath, out assetbundleName)) return true;
            }
            else
            {
                // With Count at 0 the memo is not consulted again until Remember stores a path and
                // binds it to the current tree and set.
                _found.Clear();
            }
        }
        if (crcDict != null)
        {
            uint crc = GameUtility.GetStringCrc(assetPath);
            if (!crcDict.Contains(crc))
            {
                Debug.Log("[AssetsPath] MapAssetPath " + assetPath + " doesn't exist, crc=" + crc.ToString(CultureInfo.InvariantCulture));
                assetbundleName = null;
                return false;
            }
        }
        assetbundleName = AssetsPathData.GetAssetBundleName(data, assetPath);
        if (assetbundleName == null) return false;
        Remember(assetPath!, assetbundleName);
        return true;
    }

    private void Remember(string assetPath, string assetbundleName)
    {
        // The memo is bound to the tree and set only when it is empty; later entries can rely on
        // that, because MapAssetPath has cleared it on a mismatch. At 65536 entries it is emptied
        // as a whole, which bounds its memory.
        if (_found.Count == 0 || _found.Count >= LookupMemoLimit)
        {
            _found.Clear();
            _foundData = data;
            _foundCrcs = crcDict;
        }
        _foundCrcCount = crcDict?.Count ?? 0;
        _found[assetPath] = assetbundleName;
    }

    /// <summary>
    /// Asks the tree alone, without the CRC test or the remembered paths, so it can name a bundle
    /// for a path that MapAssetPath refuses.
    /// </summary>
    public string? GetAssetBundleName(string? assetPath) => AssetsPathData.GetAssetBundleName(data, assetPath);

    /// <summary>Adds one path to the tree for a bundle, read like the body of a bundle line.</summary>
    public bool SetMapAssetPath(string? assetName, string? assetbundleName)
    {
        _found.Clear();
        try
        {
            // A null argument throws inside the try and so ends in false. The path's CRC is not
            // added here: when there is a CRC set that lacks it, AddPathCrc has to supply it
            // before MapAssetPath finds the path.
            data.CollectAssetsInAssetBundle(assetbundleName!, GetAssetBundleNameDeep(assetbundleName!), assetName!, 0, assetName!.Length);
            return true;
        }
        catch (Exception)
        {
            Debug.LogError("[AssetsPath] SetMapAssetPath failed " + assetbundleName + " " + assetName);
            return false;
        }
    }

    /// <summary>Adds "|"-separated CRC values to the existence set; without a set every path passes already.</summary>
    public void AddPathCrc(string? crcPaths)
    {
        if (string.IsNullOrEmpty(crcPaths)) return;
        if (crcDict == null) return;
        foreach (var piece in crcPaths.Split('|'))
        {
            if (piece.Length == 0) continue;
            // A piece that is not a number throws to the caller; the values before it have already
            // been added.
            uint value = uint.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (crcDict.Contains(value))
            {
                Debug.Log("[AssetsPath] AddCrcDict crc duplicated " + piece + " from " + crcPaths);
            }
            else
            {
                Debug.Log("[AssetsPath] AddCrcDict crc " + piece + " from " + crcPaths);
                crcDict.Add(value);
            }
        }
    }

    public List<string> GetAllAssetNames(string? assetbundleName)
    {
        Debug.LogError("[AssetsMap] GetAllAssetNames 该方法已废弃");
        return new List<string>();
    }

    /// <summary>
    /// Null, empty and the default language share one file name; any other is lower-cased in front
    /// of the suffix, so "Xx" gives "xxpath_bytes.assetbundle".
    /// </summary>
    public static string GetABFileName(string? language)
    {
        if (string.IsNullOrEmpty(language) || language == AssetBundleConfig.DefaultLanguage) return AssetsPathNewABName;
        return language.ToLowerInvariant() + AssetsPathNewSuffix;
    }

    public static string GetTextAssetName(string? language) =>
        language == null ? "Assets/AssetsPackage/AssetsPath.bytes" : "Assets/AssetsPackage/" + language + "Path.bytes";

    /// <summary>Number of components of a bundle name.</summary>
    public static int GetAssetBundleNameDeep(string abName)
    {
        int n = 1;
        // Counting starts at index 1, so a leading '/' adds nothing: "ui/icons/a" gives 3, while
        // "/ui" and "" give 1.
        for (int i = 1; i < abName.Length; i++)
            if (abName[i] == '/') n++;
        return n;
    }

    public void MergeInit()
    {
        mergeDict.Clear();
        mergeList.Clear();
        mergeBuildInfo = null;
        mergeCrcCount = 0;
    }

    /// <summary>Merge tool: adds the lines of one map file; the first file to name a key wins.</summary>
    public bool LoadFromDisk(string filePath)
    {
        int lineCount = 0;
        try
        {
            // The file is read whole before any merge field changes, so a file that cannot be read
            // leaves the merge as it was.
            string content = File.ReadAllText(filePath, Encoding.UTF8);
            if (string.IsNullOrEmpty(content))
            {
                Debug.LogError("[AssetsPath] LoadFromDisk Error: content is empty!!");
                return false;
            }
            int start = content[0] == '\uFEFF' ? 1 : 0;
            while (start < content.Length)
            {
                int nl = content.IndexOf('\n', start);
                if (nl < 0) break;
                int end = nl > start && content[nl - 1] == '\r' ? nl - 1 : nl;
                string line = content.Substring(start, end - start);
                start = nl + 1;
                lineCount++;
                // Only the first comma splits, so a CRC body such as "[12,34,]" stays whole; a
                // line without one becomes a key with an empty body.
                int comma = line.Length > 1 ? line.IndexOf(',', 1) : -1;
                string key = comma < 0 ? line : line.Substring(0, comma);
                string body = comma < 0 ? "" : line.Substring(comma + 1);
                // The first line gives only build info and its key is discarded: "BUILDINFO,a" and
                // then "BUILDINFO,b" from the next file leave "a/b".
                if (lineCount == 1)
                {
                    mergeBuildInfo = mergeBuildInfo == null ? body : mergeBuildInfo + "/" + body;
                    continue;
                }
                if (line.Length == 0) continue;
                // The running number spans files, so two files that each have a "crc" line give
                // "crc1" and "crc2"; without it the second would be skipped as a duplicate and its
                // values lost.
                if (key.StartsWith("crc", StringComparison.Ordinal))
                    key += (++mergeCrcCount).ToString(CultureInfo.InvariantCulture);
                if (mergeDict.ContainsKey(key))
                {
                    Debug.Log("[AssetsPath] LoadFromDisk skip duplicated [" + key + "]\n" + body);
                    continue;
                }
                mergeList.Add(key);
                mergeDict[key] = body;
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

    /// <summary>Merge tool: writes the collected lines, keys sorted, as one map file (replaced whole).</summary>
    public bool SaveToDisk(string filePath, string? buildInfo)
    {
        try
        {
            // The argument is used only when no loaded file supplied build info; it is then kept
            // in the field as well.
            if (mergeBuildInfo == null)
            {
                Debug.LogError("[AssetsPath] SaveToDisk Error: buildinfo is null. " + filePath);
                mergeBuildInfo = buildInfo;
            }
            var text = new StringBuilder();
            text.Append("BUILDINFO,").Append(mergeBuildInfo).Append('\n');
            // Ordinal order does not depend on the machine's culture. Each line written here ends
            // in '\n' because Initialize and LoadFromDisk ignore an unterminated last line.
            mergeList.Sort(StringComparer.Ordinal);
            foreach (var key in mergeList)
                text.Append(key).Append(',').Append(mergeDict[key]).Append('\n');
            AtomicFile.WriteAllText(filePath, text.ToString());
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

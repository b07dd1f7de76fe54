/*
 * Keeps the entries of several bundle lists in one dictionary, each entry tagged with the language
 * of its list. Load, Append and TryLoadLanguage get bytes from disk to Initialize, which parses
 * the lines, filters the names and records the language in localizationList. The full
 * SaveToDiskCache walks localizationList and writes, per language, the entries with an equal tag,
 * so an entry reaches disk only when its tag is listed. SetAssetBundle and RemoveAssetBundle raise
 * isDirty; Release and the full save set it back to 0.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace AssetBundles;

/// <summary>
/// The bundle catalogue: the default list "assetbundles_crc.list" and any number of per-language
/// lists held at once. Each entry remembers its list; saving writes every list to its own file.
/// </summary>
public class AssetBundleCRCMapping
{
    public const string AssetBundlesCRCFileName = "assetbundles_crc.list";
    public const string AssetBundlesCRCFileSuffix = "_crc.list";
    private const string XLuaBundleName = "lua/xlua.assetbundle";

    /// <summary>
    /// Keyed by bundle name, case-sensitive. A name has one entry across all lists, so a list read
    /// later replaces the entry of an earlier one.
    /// </summary>
    public Dictionary<string, ResourcesCRCMapItem> assetbundleLookup = new(StringComparer.Ordinal);
    public string comment = "";
    /// <summary>
    /// Counts changes since the last Release or full save. SetCheckCRC and
    /// SetAssetBundleIgnoreAutoUpdate change entries without raising it.
    /// </summary>
    public int isDirty;
    /// <summary>
    /// Languages whose lists are held. Null or empty stands for the default list; Initialize stores
    /// other names in lower case.
    /// </summary>
    public List<string?> localizationList = new();
    /// <summary>
    /// Shared by the saves and cleared at the start of each, so two saves of one catalogue must not
    /// run at the same time.
    /// </summary>
    private readonly StringBuilder sb = new();

    /// <summary>
    /// Null, empty and the exact default language name mean the default list; the comparison is
    /// case-sensitive.
    /// </summary>
    private static bool IsDefault(string? language) =>
        string.IsNullOrEmpty(language) || language == AssetBundleConfig.DefaultLanguage;

    private static string Join(string dir, string name) => dir + "/" + name;

    /// <summary>Reads the default list of <paramref name="dir"/>; none when it is missing, unreadable or damaged.</summary>
    public static AssetBundleCRCMapping? Load(string dir)
    {
        string path = Join(dir, AssetBundlesCRCFileName);
        if (!File.Exists(path))
        {
            Debug.Log("[CrcList] Load error: file not exist. " + path);
            return null;
        }
        var data = GameUtility.SafeReadAllBytes(path);
        if (data == null)
        {
            Debug.LogError("[CrcList] Load error: data == null. " + path);
            return null;
        }
        // Parsing fills a new object, so a failure halfway discards the entries read so far along
        // with it.
        var mapping = new AssetBundleCRCMapping();
        mapping.Release();
        try
        {
            mapping.Initialize(data, null, "Load " + dir);
        }
        catch (Exception e)
        {
            // A damaged stored list counts as missing rather than stopping the start.
            Debug.LogError("[CrcList] Load error: parse failed. " + path + " " + e.Message);
            return null;
        }
        return mapping;
    }

    public bool Initialize(byte[]? data, string? language, string? comment)
    {
        string? content = null;
        if (data != null)
        {
            // Skips the three bytes of a UTF-8 byte order mark, which GetString would otherwise
            // keep as a character. Null data stays null content, which the string overload reports
            // and answers with false.
            int skip = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
            content = Encoding.UTF8.GetString(data, skip, data.Length - skip);
        }
        return Initialize(content, language, comment);
    }

    /// <summary>
    /// Parses one list into this catalogue. A line of fewer than 7 fields is reported and skipped; a
    /// field that is not a number throws, leaving the entries read so far.
    /// </summary>
    public bool Initialize(string? content, string? language, string? comment)
    {
        // Lower case here makes the tag and the list name match what HasLanguage looks up.
        if (!string.IsNullOrEmpty(language)) language = language.ToLowerInvariant();
        // Text that did not come through the byte overload may still start with the mark, which
        // would stick to the first field of the first line.
        if (!string.IsNullOrEmpty(content) && content[0] == '\uFEFF') content = content.Substring(1);
        if (string.IsNullOrEmpty(content))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[CrcList] Initialize language={0} content is null comment={1}", GetLocalizationName(language), comment));
            return false;
        }
        this.comment = comment ?? "";
        // Serves the log only: the logged count is the growth of the dictionary, so replaced names
        // are not in it.
        int before = assetbundleLookup.Count;
        var shortLines = new EntrySummary("[CrcList] splitArr length < 7 :");
        var refused = new EntrySummary("[CrcList] Initialize bundle names:");
        int start = 0;
        // The bound includes content.Length, so text ending in a newline gets one last empty pass.
        // For "a\n" the second pass starts at 2, finds no newline and no characters, and breaks.
        while (start <= content.Length)
        {
            int nl = content.IndexOf('\n', start);
            int end = nl < 0 ? content.Length : nl;
            // Drops the '\r' of a Windows line ending; a line left empty by this is skipped
            // without a report.
            int lineEnd = end > start && content[end - 1] == '\r' ? end - 1 : end;
            if (lineEnd > start)
            {
                // The tag decides which file a save writes this entry to.
                var item = new ResourcesCRCMapItem { language = language };
                string? name;
                try
                {
                    name = item.FromLine(content.AsSpan(start, lineEnd - start), shortLines);
                }
                catch
                {
                    // The throw skips the reports after the loop, so what was collected is logged
                    // here first.
                    shortLines.Report(comment);
                    refused.Report(comment);
                    throw;
                }
                if (name != null)
                {
                    // The indexer overwrites, so the last line with a given name wins.
                    if (AssetBundleUtility.IsSafeBundleName(name)) assetbundleLookup[name] = item;
                    else refused.Add(name);
                }
            }
            if (nl < 0) break;
            start = nl + 1;
        }
        shortLines.Report(comment);
        refused.Report(comment);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[CrcList] Initialize language={0} count={1} comment={2}", GetLocalizationName(language), assetbundleLookup.Count - before, comment));
        // Reached only after the whole text is parsed. A throw above leaves its entries in the
        // dictionary but does not add the language.
        localizationList.Add(language);
        ProcessAssetsPathMapping(language);
        return true;
    }

    /// <summary>Adds the list of <paramref name="language"/> found in <paramref name="dir"/>.</summary>
    public bool Append(string dir, string? language)
    {
        // The default list is read by Load, not added here.
        if (IsDefault(language))
        {
            Debug.LogError("[CrcList] Append error: try append default language " + (language ?? ""));
            return false;
        }
        language = language!.ToLowerInvariant();
        string path = Join(dir, GetFilename(language));
        if (!File.Exists(path))
        {
            Debug.LogError("[CrcList] Append error: file not exist. " + path);
            return false;
        }
        var data = GameUtility.SafeReadAllBytes(path);
        if (data == null)
        {
            Debug.LogError("[CrcList] Append error: data == null. " + path);
            return false;
        }
        try
        {
            // Lines go straight into this catalogue, so when parsing fails, the entries before the
            // bad line stay although the result is false.
            return Initialize(data, language, "Append " + path);
        }
        catch (Exception e)
        {
            // A damaged stored language list is reported like a missing one instead of stopping the start.
            Debug.LogError("[CrcList] Append error: parse failed. " + path + " " + e.Message);
            return false;
        }
    }

    /// <summary>Adds a language list from the persistent bundle folder; a list never stored is not a failure.</summary>
    public bool TryLoadLanguage(string? language)
    {
        if (IsDefault(language))
        {
            Debug.Log("[CrcList] TryLoadLanguage skip default language.");
            return true;
        }
        language = language!.ToLowerInvariant();
        // Only logged; the load goes on. Entries with the same name are replaced, and those the
        // new file lacks remain.
        if (HasLanguage(language))
            Debug.Log("[CrcList] TryLoadLanguage " + language + " is already loaded, will be overwrited.");
        if (!File.Exists(AssetBundleUtility.GetPersistentDataPath(GetFilename(language))))
        {
            Debug.Log("[CrcList] TryLoadLanguage [" + language + "] failed: file not exist. ");
            return true;
        }
        if (Append(AssetBundleUtility.GetPersistentDataPath(), language))
        {
            Debug.Log("[CrcList] TryLoadLanguage " + language + " append crc list from persistent.");
            return true;
        }
        // The file exists, but Append returned false.
        return false;
    }

    public void Release()
    {
        isDirty = 0;
        comment = "";
        assetbundleLookup.Clear();
        localizationList.Clear();
    }

    /// <summary>
    /// Any case gives the same file: "FR" and "fr" both become "fr_crc.list". A name that
    /// IsLanguageName rejects falls back to the default file name, so no separator or dot from the
    /// language gets into a path.
    /// </summary>
    public static string GetFilename(string? language)
    {
        if (IsDefault(language) || !IsLanguageName(language!)) return AssetBundlesCRCFileName;
        return language!.ToLowerInvariant() + AssetBundlesCRCFileSuffix;
    }

    /// <summary>A language becomes part of file and folder names only as letters, digits, '-' and '_'.</summary>
    public static bool IsLanguageName(string language)
    {
        // Accepts 1 to 64 characters; null must be ruled out by the caller, as GetFilename does
        // through IsDefault.
        if (language.Length == 0 || language.Length > 64) return false;
        foreach (char c in language)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    public string GetLocalizationName(string? language) => string.IsNullOrEmpty(language) ? "default" : language;

    /// <summary>
    /// Adds the name only once, and the default language as null. No entries are read.
    /// </summary>
    public void AddLocalization(string? language)
    {
        string? name = Normalize(language);
        if (!localizationList.Contains(name)) localizationList.Add(name);
    }

    public bool HasLanguage(string? language) => localizationList.Contains(Normalize(language));

    // "English" is the default list; other names are kept in lower case.
    private static string? Normalize(string? language)
    {
        // The exact default name becomes null, while an empty string stays empty, and the list
        // treats the two as different values.
        if (language == AssetBundleConfig.DefaultLanguage) return null;
        return string.IsNullOrEmpty(language) ? language : language.ToLowerInvariant();
    }

    /// <summary>
    /// Forces both flags on for the one bundle that GetABFileName gives for the language, whatever
    /// its line said. Initialize calls this after the loop because the entry must already be in the
    /// dictionary.
    /// </summary>
    public void ProcessAssetsPathMapping(string? language)
    {
        var item = GetAssetBundleItem(AssetsPathMapping.GetABFileName(language));
        if (item == null) return;
        item.includedInInstallPackage = true;
        item.autoUpdate = true;
    }

    /// <summary>
    /// Returns the stored object, not a copy, so changes made by callers such as ABResItem.Replace
    /// land in the catalogue. Null or unknown names give null.
    /// </summary>
    public ResourcesCRCMapItem? GetAssetBundleItem(string? name) =>
        name != null && assetbundleLookup.TryGetValue(name, out var item) ? item : null;

    public string? GetAssetBundleMD5(string? name) => GetAssetBundleItem(name)?.md5String;
    /// <summary>
    /// For an unknown name the number getters give 0 and the flag getters false, which callers
    /// cannot tell from a stored 0 or false.
    /// </summary>
    public uint GetAssetBundleCRC(string? name) => GetAssetBundleItem(name)?.assetcrc ?? 0;
    public int GetAssetBundleSize(string? name) => GetAssetBundleItem(name)?.size ?? 0;
    public int GetAssetBundleVersion(string? name) => GetAssetBundleItem(name)?.version ?? 0;
    public int GetAssetBundleLowestVersion(string? name) => GetAssetBundleItem(name)?.lowestVersion ?? 0;
    public bool GetAssetBundleInInstallPackage(string? name) => GetAssetBundleItem(name)?.includedInInstallPackage ?? false;
    public bool NeedCheckCRC(string? name) => GetAssetBundleItem(name)?.checkCRC ?? false;
    public bool IsAssetBundleIgnoreAutoUpdate(string? name) => GetAssetBundleItem(name)?.ignore ?? false;

    public void SetCheckCRC(string? name, bool check)
    {
        var item = GetAssetBundleItem(name);
        if (item != null) item.checkCRC = check;
    }

    /// <summary>
    /// Returns false when the name is unknown. An ignored entry is left out when a list is saved.
    /// </summary>
    public bool SetAssetBundleIgnoreAutoUpdate(string? name, bool ignore)
    {
        var item = GetAssetBundleItem(name);
        if (item == null) return false;
        item.ignore = ignore;
        return true;
    }

    /// <summary>
    /// A created entry is stored at once but gets no language here; filling it and raising isDirty
    /// is up to the caller.
    /// </summary>
    private ResourcesCRCMapItem FindOrCreate(string name, out bool existed)
    {
        existed = assetbundleLookup.TryGetValue(name, out var item);
        if (!existed)
        {
            item = new ResourcesCRCMapItem();
            assetbundleLookup[name] = item;
        }
        return item!;
    }

    /// <summary>
    /// On an existing entry the language, ignore and checkCRC values are kept; the rest comes from
    /// the arguments.
    /// </summary>
    public void SetAssetBundle(string name, bool inPackage, bool autoUpdate, uint crc, int size, int version, int lowestVersion, string? md5)
    {
        var item = FindOrCreate(name, out _);
        item.includedInInstallPackage = inPackage;
        item.autoUpdate = autoUpdate;
        item.assetcrc = crc;
        item.size = size;
        item.version = version;
        item.lowestVersion = lowestVersion;
        item.md5String = md5;
        isDirty++;
    }

    /// <summary>
    /// Changes only checksum, size and MD5, so an existing entry keeps its version and flags.
    /// </summary>
    public void SetAssetBundle(string name, uint crc, int size, string? md5)
    {
        var item = FindOrCreate(name, out bool existed);
        Debug.Log((existed ? "[CrcList] SetAssetBundle REPLACE " : "[CrcList] SetAssetBundle NEW ") + name
                  + " crc=" + crc.ToString(CultureInfo.InvariantCulture) + " size=" + size.ToString(CultureInfo.InvariantCulture) + " md5=" + md5);
        item.assetcrc = crc;
        item.size = size;
        item.md5String = md5;
        isDirty++;
    }

    /// <summary>Copies flags and numbers of <paramref name="item"/>; the entry ends without an MD5.</summary>
    public void CopyAll(string name, ResourcesCRCMapItem? item)
    {
        if (item == null) return;
        // Copies values into this catalogue's own entry, so later edits do not reach the source
        // item, unlike MergeCRCMapping.
        SetAssetBundle(name, item.includedInInstallPackage, item.autoUpdate, item.assetcrc, item.size, item.version, item.lowestVersion, null);
    }

    public void RemoveAssetBundle(string? name)
    {
        // The counter goes up even when the name is null or not found.
        if (name != null) assetbundleLookup.Remove(name);
        isDirty++;
    }

    public List<string> GetInstallPackageABList()
    {
        // Takes the bundle out of the catalogue itself, not just out of the returned list, so
        // later queries and saves no longer see it.
        if (assetbundleLookup.Remove(XLuaBundleName))
            Debug.Log("[CrcList] remove lua/xlua.assetbundle in GetInstallPackageABList()");
        var list = new List<string>();
        foreach (var kv in assetbundleLookup)
            if (kv.Value.includedInInstallPackage) list.Add(kv.Key);
        return list;
    }

    public List<string> GetExcludeInstallPackageABList()
    {
        var list = new List<string>();
        foreach (var kv in assetbundleLookup)
            if (!kv.Value.includedInInstallPackage) list.Add(kv.Key);
        return list;
    }

    public List<string> GetLanguagePackageABList(string? language)
    {
        var list = new List<string>();
        // The tag must match exactly: null does not match an empty string, and a language read by
        // Initialize is tagged in lower case.
        foreach (var kv in assetbundleLookup)
            if (string.Equals(kv.Value.language, language, StringComparison.Ordinal)) list.Add(kv.Key);
        return list;
    }

    /// <summary>Adds the entries of <paramref name="newMapping"/> this catalogue lacks (sharing the entry objects); returns how many.</summary>
    public int MergeCRCMapping(AssetBundleCRCMapping newMapping)
    {
        ArgumentNullException.ThrowIfNull(newMapping);
        // Must precede the read of localizationList[0] below, which needs at least one element.
        if (newMapping.localizationList.Count == 0)
            throw new InvalidOperationException("[CrcList] MergeCRCMapping error: the incoming catalogue has no list.");
        string? shown = newMapping.localizationList[0];
        int before = assetbundleLookup.Count, skip = 0, added = 0;
        foreach (var kv in newMapping.assetbundleLookup)
        {
            // An entry already here wins over the incoming one. With 100 entries here and 30
            // incoming, 10 of them known, skip is 10, added is 20 and the count ends at 120.
            if (assetbundleLookup.ContainsKey(kv.Key)) { skip++; continue; }
            // Both catalogues now hold the same object, so an edit through one shows in the other.
            assetbundleLookup[kv.Key] = kv.Value;
            added++;
        }
        foreach (var language in newMapping.localizationList)
        {
            if (localizationList.Contains(language)) continue;
            localizationList.Add(language);
            // Used for the log only: the last language newly added, or the first incoming one when
            // none is new.
            shown = language;
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[CrcList] MergeCRCMapping [{4}] {0}->{1} (skip {2}) (new {3})",
            before, assetbundleLookup.Count, skip, added, string.IsNullOrEmpty(shown) ? AssetBundleConfig.DefaultLanguage : shown));
        return added;
    }

    public void PrintDebug(string? name, string? comment)
    {
        var item = GetAssetBundleItem(name);
        Debug.Log(item != null ? comment + name + item.ToString() : comment + name + " is not found.");
    }

    /// <summary>Writes the list of one language (none: the default list) into <paramref name="rootPath"/>.</summary>
    public bool SaveToDiskCache(string rootPath, bool saveDaily, string? language)
    {
        // Writes a single list and leaves isDirty alone; the overload for all lists resets it.
        string path = Join(rootPath, GetFilename(language));
        sb.Clear();
        int count = 0;
        foreach (var kv in assetbundleLookup)
        {
            var item = kv.Value;
            // An exact match, so entries of other languages stay out of this file.
            if (!string.Equals(item.language, language, StringComparison.Ordinal)) continue;
            if (string.IsNullOrEmpty(kv.Key)) continue;
            // Without saveDaily, bundles whose names start with this prefix are left out of the
            // file but stay in memory.
            if (!saveDaily && kv.Key.StartsWith("dailypromotion", StringComparison.Ordinal)) continue;
            if (item.ignore) continue;
            item.ToLine(sb, kv.Key);
            count++;
        }
        // The write happens even when no entry matched, with empty text as the content.
        if (!GameUtility.SafeWriteAllText(path, sb.ToString())) return false;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[CrcList] SaveToDiskCahce language={0} count={2} path={1} comment={3}",
            GetLocalizationName(language), path, count, comment));
        return true;
    }

    /// <summary>Writes every list of the catalogue; none means the persistent bundle folder.</summary>
    public bool SaveToDiskCache(string? path, bool saveDaily)
    {
        // Only null selects the persistent folder; an empty path is used as given.
        path ??= AssetBundleUtility.GetPersistentDataPath();
        if (localizationList.Count == 0)
        {
            Debug.LogError("[CrcList] SaveToDiskCahce error: localizationList count = 0");
            return false;
        }
        bool ok = true;
        // The &= still writes the remaining lists after one fails, and a single failure makes the
        // result false.
        foreach (var language in localizationList)
            ok &= SaveToDiskCache(path, saveDaily, language);
        isDirty = 0;
        sb.Clear();
        return ok;
    }
}

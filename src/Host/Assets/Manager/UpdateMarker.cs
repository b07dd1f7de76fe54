using System.Text;
using AssetBundles;
using Engine;

/// <summary>
/// The undo journal of a resource update. Before the first write into the persistent bundle folder the marker is
/// written, naming the journal folder; before any file there is replaced, the file it replaces is kept in the
/// journal (or its name recorded as new). Removing the marker is the commit; the journal is cleared after it. A start
/// or a failed update that finds the marker puts every kept file back and deletes every new one, so the folder holds
/// exactly the release from before the update.
/// </summary>
internal static class UpdateMarker
{
    public const string FileName = "hotupdate_pending.bytes";
    public const string JournalFolderName = "hotupdate_journal";
    private const string KeptFolderName = "kept";
    private const string NewListName = "new.list";

    // Names journaled since the marker was written, so a name is kept once (its first, pre-update form).
    private static readonly HashSet<string> s_journaled = new(StringComparer.Ordinal);

    /// <summary>Test hook: called with each name before it is journaled (a kill there shows the order holds).</summary>
    internal static Action<string>? KeepHook { get; set; }

    public static string Path => AssetBundleUtility.GetPersistentDataPath(FileName);

    private static string JournalPath => AssetBundleUtility.GetPersistentDataPath(JournalFolderName);

    private static string KeptPath(string name) => JournalPath + "/" + KeptFolderName + "/" + name;

    private static string NewListPath => JournalPath + "/" + NewListName;

    public static bool Exists => File.Exists(Path);

    internal static void ResetState()
    {
        s_journaled.Clear();
        KeepHook = null;
    }

    /// <summary>Opens a journal for an update to <paramref name="resVersion"/>; an open one is kept as it is.</summary>
    public static bool Begin(string resVersion)
    {
        if (Exists) return true;
        try
        {
            s_journaled.Clear();
            if (Directory.Exists(JournalPath)) Directory.Delete(JournalPath, true);
            Directory.CreateDirectory(JournalPath + "/" + KeptFolderName);
        }
        catch (Exception e)
        {
            Debug.LogError("[UpdateJournal] begin failed: " + e.Message);
            return false;
        }
        return GameUtility.SafeWriteAllText(Path, resVersion + "\n" + JournalFolderName + "\n");
    }

    /// <summary>
    /// Records the stored file of <paramref name="name"/> before it is replaced: moved (the caller puts the new one
    /// in its place at once) or copied into the journal, or listed as new when there is none. Once per name.
    /// </summary>
    public static bool Keep(string name, bool move)
    {
        if (!Exists)
        {
            Debug.LogError("[UpdateJournal] keep " + name + " without an open journal");
            return false;
        }
        if (s_journaled.Contains(name)) return true;
        KeepHook?.Invoke(name);
        try
        {
            string stored = AssetBundleUtility.GetPersistentDataPath(name);
            string kept = KeptPath(name);
            if (File.Exists(stored))
            {
                if (!File.Exists(kept))
                {
                    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(kept)!);
                    if (move) File.Move(stored, kept);
                    else AtomicFile.Copy(stored, kept);
                }
            }
            else if (!File.Exists(kept))
            {
                using var fs = new FileStream(NewListPath, FileMode.Append, FileAccess.Write, FileShare.None);
                fs.Write(Encoding.UTF8.GetBytes(name + "\n"));
                fs.Flush(true);
            }
            s_journaled.Add(name);
            return true;
        }
        catch (Exception e)
        {
            GameUtility.SetLastError("[UpdateJournal] keep " + name + " failed: " + e.Message);
            Debug.LogError("[UpdateJournal] keep " + name + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Lists as new, with one write to disk, every name of <paramref name="names"/> that has no stored file yet, so
    /// the keeps that follow cost a rename at most. A later keep of such a name does nothing.
    /// </summary>
    public static bool RecordNew(IEnumerable<string> names)
    {
        if (!Exists) return false;
        try
        {
            var text = new StringBuilder();
            var added = new List<string>();
            foreach (var name in names)
            {
                if (s_journaled.Contains(name) || File.Exists(AssetBundleUtility.GetPersistentDataPath(name)) || File.Exists(KeptPath(name))) continue;
                text.Append(name).Append('\n');
                added.Add(name);
            }
            if (added.Count == 0) return true;
            using (var fs = new FileStream(NewListPath, FileMode.Append, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(text.ToString()));
                fs.Flush(true);
            }
            foreach (var name in added) s_journaled.Add(name);
            return true;
        }
        catch (Exception e)
        {
            GameUtility.SetLastError("[UpdateJournal] recording new files failed: " + e.Message);
            Debug.LogError("[UpdateJournal] recording new files failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The commit: the marker goes, then the journal. A kill between the two leaves a journal the next start drops.</summary>
    public static bool Commit()
    {
        if (Exists && !GameUtility.SafeDeleteFile(Path)) return false;
        s_journaled.Clear();
        DropJournal();
        return true;
    }

    /// <summary>
    /// Undoes an update that did not commit. True when there was one to undo. Every step can be repeated, so a kill
    /// during the rollback is finished by the next start; the marker goes last.
    /// </summary>
    public static bool Rollback()
    {
        if (!Exists)
        {
            // A journal without its marker belongs to a committed update.
            DropJournal();
            return false;
        }
        Debug.LogError("[UpdateJournal] an update did not commit; restoring the release it started from");
        int restored = 0, removed = 0;
        try
        {
            string keptRoot = JournalPath + "/" + KeptFolderName;
            if (Directory.Exists(keptRoot))
            {
                foreach (var kept in Directory.EnumerateFiles(keptRoot, "*", SearchOption.AllDirectories))
                {
                    string name = System.IO.Path.GetRelativePath(keptRoot, kept).Replace('\\', '/');
                    if (name.EndsWith(".part", StringComparison.Ordinal) || !AssetBundleUtility.IsSafeBundleName(name))
                    {
                        File.Delete(kept);
                        continue;
                    }
                    string stored = AssetBundleUtility.GetPersistentDataPath(name);
                    GameUtility.CheckFileAndCreateDirWhenNeeded(stored);
                    File.Move(kept, stored, true);
                    restored++;
                }
            }
            if (File.Exists(NewListPath))
            {
                foreach (var line in File.ReadAllLines(NewListPath, Encoding.UTF8))
                {
                    if (line.Length == 0 || !AssetBundleUtility.IsSafeBundleName(line)) continue;
                    string stored = AssetBundleUtility.GetPersistentDataPath(line);
                    if (!File.Exists(stored)) continue;
                    File.Delete(stored);
                    removed++;
                }
            }
        }
        catch (Exception e)
        {
            // The marker stays: the next start tries again.
            Debug.LogError("[UpdateJournal] rollback failed: " + e.Message);
            return true;
        }
        DropJournal();
        GameUtility.SafeDeleteFile(Path);
        s_journaled.Clear();
        Debug.Log("[UpdateJournal] rollback restored " + restored.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                  " and removed " + removed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " files");
        return true;
    }

    private static void DropJournal()
    {
        try
        {
            if (Directory.Exists(JournalPath)) Directory.Delete(JournalPath, true);
        }
        catch (Exception e)
        {
            Debug.LogError("[UpdateJournal] clearing the journal failed: " + e.Message);
        }
    }
}

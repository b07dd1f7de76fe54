using System.Globalization;
using System.Text;
using AssetBundles;
using Engine;

/// <summary>
/// A small text log of the current run in "assets.log" beside the persistent bundles. At start the
/// previous run's file becomes the text to send (uploaded after a crash) and is moved to "assets.log.bak".
/// Main thread only.
/// </summary>
public static class LogFile
{
    private const string FileName = "assets.log";
    private static readonly UTF8Encoding s_utf8 = new(false);

    public static bool DEBUG_LOG = true;
    public static bool DEBUG_FILE = true;
    public static bool logFileCreated;
    public static string? logFileName;
    public static StringBuilder sbLog = new();
    public static string? logToSend;

    public static void Init()
    {
        if (logFileName == null)
        {
            logFileName = AssetBundleUtility.GetPersistentDataPath(FileName);
            try
            {
                GameUtility.CheckFileAndCreateDirWhenNeeded(logFileName);
            }
            catch (Exception e)
            {
                // The entries will fail to be written and say so; the start goes on.
                Debug.LogError("[LogFile] Init " + e.Message);
            }
            if (DEBUG_LOG) Debug.Log("[LogFile] Init logFileName=" + logFileName);
        }
        LoadLogFile();
        DeleteLogFile();
    }

    public static bool LoadLogFile()
    {
        if (DEBUG_LOG) Debug.Log("[LogFile] LoadLogFile");
        if (!NameUsable() || !File.Exists(logFileName)) return false;
        try
        {
            var lines = File.ReadAllLines(logFileName, s_utf8);
            sbLog.Clear();
            sbLog.Append("LogFile=").Append('\n');
            foreach (var line in lines) sbLog.Append(line).Append('\n');
            logToSend = sbLog.ToString();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("LoadLogFile " + e.Message);
            return false;
        }
    }

    /// <summary>Moves this run's file aside to the ".bak" name (it is not deleted) so the next entry starts a new one.</summary>
    public static void DeleteLogFile()
    {
        if (DEBUG_LOG) Debug.Log("[LogFile] DeleteLogFile");
        sbLog.Clear();
        logFileCreated = false;
        if (NameUsable() && File.Exists(logFileName)) GameUtility.SafeRenameFile(logFileName, logFileName + ".bak");
    }

    // The name is a public field scripts can set; the file is used only inside the application's folders.
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(logFileName))]
    private static bool NameUsable()
    {
        if (string.IsNullOrEmpty(logFileName)) return false;
        if (Engine.Platform.AppFolders.Contains(logFileName)) return true;
        Debug.LogError("[LogFile] the log file name is outside the application's folders; nothing is read or written");
        return false;
    }

    public static void ClearLog()
    {
        if (DEBUG_LOG) Debug.Log("[LogFile] ClearLog");
        logToSend = null;
    }

    public static void AddLog(string? assetName, string? log, bool showLog)
    {
        var now = HostClock.Now;
        sbLog.Clear();
        sbLog.Append(now.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss", CultureInfo.InvariantCulture))
             .Append(" - ").Append(assetName).Append(" - ").Append(log);
        var line = sbLog.ToString();
        sbLog.Clear();
        if (showLog || DEBUG_LOG) Debug.Log("[LogFile] " + line);
        AddLogFile(line);
    }

    public static void AddLog(string? assetName, string? log, Transform? trans, bool showLog) =>
        AddLog(assetName, log + " " + DebugUtility.GetHierarchyPath(trans), showLog);

    public static void AddLogFile(string? log)
    {
        if (!DEBUG_FILE && Application.isEditor) return;
        if (!NameUsable()) return;
        try
        {
            // Opened and closed for every line, so a crash loses at most the line being written.
            using (var fs = new FileStream(logFileName, logFileCreated ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                var bytes = s_utf8.GetBytes((log ?? "") + "\n");
                fs.Write(bytes, 0, bytes.Length);
            }
            logFileCreated = true;
        }
        catch (Exception e)
        {
            Debug.LogError("AddLogFile " + e.Message);
        }
    }

    /// <summary>Back to the state of a fresh process (see HostState.Reset).</summary>
    internal static void ResetState()
    {
        DEBUG_LOG = true;
        DEBUG_FILE = true;
        logFileCreated = false;
        logFileName = null;
        sbLog = new StringBuilder();
        logToSend = null;
    }
}

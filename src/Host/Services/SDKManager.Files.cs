using System.Globalization;
using Engine;
using Engine.Web;

// Small members for the scripts: capability versions, byte files, web requests and a text list.
public partial class SDKManager
{
    public Dictionary<string, int> SDKVersionDict = new(StringComparer.Ordinal) { ["vibration"] = 1 };

    /// <summary>A list that the scripts may fill and read.</summary>
    public List<string> OnGUIList = new();

    public void ClearList() => OnGUIList.Clear();

    public int GetVersion(string tag)
    {
        if (string.IsNullOrEmpty(tag))
        {
            Debug.Log("[SDKManager] GetSDKVersion()=0 NO TAG");
            return 0;
        }
        tag = tag.ToLowerInvariant();
        if (SDKVersionDict.TryGetValue(tag, out int v))
        {
            Debug.Log("[SDKManager] GetSDKVersion(" + tag + ")=" + v.ToString(CultureInfo.InvariantCulture));
            return v;
        }
        Debug.Log("[SDKManager] GetSDKVersion(" + tag + ")=0 NO version");
        return 0;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole file <paramref name="fileName"/>, a relative path under the
    /// persistent data folder (the scripts are downloaded code: rooted paths and ".." are refused).
    /// </summary>
    public void SaveByteFile(string fileName, byte[]? bytes)
    {
        if (string.IsNullOrEmpty(fileName)) return;
        try
        {
            var path = PersistentPath(fileName);
            if (path == null)
            {
                Debug.LogError("[SDKManager] SaveByteFile refused: only a relative path under the data folder may be written (" +
                               fileName.Length.ToString(CultureInfo.InvariantCulture) + " chars)");
                return;
            }
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(path, bytes ?? Array.Empty<byte>());
        }
        catch (Exception e)
        {
            Debug.LogError("[SDKManager] SaveByteFile " + e.Message);
        }
    }

    private static string? PersistentPath(string fileName)
    {
        var name = fileName.Replace('\\', '/');
        if (Path.IsPathRooted(name) || name.Contains(':', StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal)) return null;
        var parts = name.Split('/');
        if (parts.Any(p => p == "..") || parts[^1].Length == 0 || parts[^1] == ".") return null;
        var root = Path.GetFullPath(Application.persistentDataPath);
        var full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal) ? full : null;
    }

    /// <summary>A started web request for <paramref name="url"/> (https, or http on loopback); none for any other address.</summary>
    public UnityWebRequest? StartWWW(string url)
    {
        if (!SinkAddress.TryParse(url, out var u))
        {
            Debug.LogError("[SDKManager] StartWWW refused: only https addresses " + DeepLinkQuery.Describe(url));
            return null;
        }
        var request = UnityWebRequest.Get(u!.AbsoluteUri);
        request.SendWebRequest();
        return request;
    }
}

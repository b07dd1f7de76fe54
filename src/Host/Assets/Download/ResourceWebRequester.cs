using System.IO.Hashing;
using Engine;
using Engine.Web;

namespace AssetBundles;

/// <summary>
/// A download through the engine's polled web request, plain or through a local bundle cache keyed by
/// the bundle's hash and checked by CRC-32. The caller calls <see cref="Update"/> each frame. Disposed
/// requesters go back to a pool and are handed out again by <see cref="Get"/>. Main thread only.
/// </summary>
public class ResourceWebRequester : ResourceAsyncOperation
{
    public const string CacheFolderName = "WebRequestCache";

    /// <summary>Requesters put back by <see cref="Dispose"/>.</summary>
    public static Queue<ResourceWebRequester> pool = new();

    /// <summary>Last sequence number handed out.</summary>
    public static int sequence;

    public UnityWebRequest? www;
    public bool isOver;

    private bool _pooled;
    private string? _cacheFile;
    private bool _fromCache;
    private string? _error;
    private AssetBundle? _bundle;

    public int Sequence { get; protected set; }
    public bool noCache { get; protected set; }
    public bool noSaveToCache { get; protected set; }
    public string assetbundleName { get; protected set; } = "";
    public string url { get; protected set; } = "";
    public uint crc { get; protected set; }
    public Hash128 hash { get; protected set; }

    public static ResourceWebRequester Get()
    {
        if (pool.Count > 0)
        {
            var r = pool.Dequeue();
            r._pooled = false;
            return r;
        }
        sequence++;
        return new ResourceWebRequester { Sequence = sequence };
    }

    /// <summary>Back to a fresh process: an empty pool, numbering from the start.</summary>
    internal static void ResetPool()
    {
        pool.Clear();
        sequence = 0;
    }

    /// <summary>Puts a requester into the pool; one already there is not added again.</summary>
    public static void Recycle(ResourceWebRequester? creater)
    {
        if (creater == null || creater._pooled) return;
        creater._pooled = true;
        pool.Enqueue(creater);
    }

    public void Init(string name, string url, bool noCache, bool noSaveToCache, Hash128 hash, uint crc)
    {
        assetbundleName = name ?? "";
        this.url = url ?? "";
        this.noCache = noCache;
        this.noSaveToCache = noSaveToCache;
        this.hash = hash;
        this.crc = crc;
        www = null;
        isOver = false;
        _cacheFile = null;
        _fromCache = false;
        _error = null;
        _bundle = null;
    }

    public void Start()
    {
        try
        {
            string source = url;
            if (!noSaveToCache && hash.isValid && AssetBundleUtility.IsSafeBundleName(assetbundleName))
            {
                _cacheFile = GameUtility.FormatToUnityPath(Path.Combine(CacheRoot, hash.ToString(), assetbundleName));
                if (File.Exists(_cacheFile) && GameUtility.CheckCrc(_cacheFile, crc))
                {
                    _fromCache = true;
                    source = _cacheFile;
                }
            }
            if (!_fromCache && IsHttp(source)) DownloadSettings.CheckedUri(source);
            var request = UnityWebRequest.Get(source);
            request.httpClient = DownloadSettings.Http;
            request.connectTimeout = (int)Math.Ceiling(DownloadSettings.Seconds(DownloadSettings.ConnectionTimeout).TotalSeconds);
            request.SendWebRequest();
            www = request;
        }
        catch (Exception e)
        {
            www?.Dispose();
            www = null;
            _error = e.Message;
        }
        if (www == null)
        {
            Logger.LogError("New www failed!!!");
            isOver = true;
        }
    }

    private static bool IsHttp(string u) =>
        u.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || u.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Where bundles fetched through the cache are kept: one folder per hash.</summary>
    public static string CacheRoot => Path.Combine(AssetBundleUtility.GetTemporaryDataPath(), CacheFolderName);

    public override void Update()
    {
        if (isOver) return;
        if (www == null)
        {
            isOver = false;
            return;
        }
        if (www.isDone)
        {
            if (www.result == UnityWebRequest.Result.Success && _cacheFile != null && !_fromCache) Keep();
            isOver = true;
        }
        else if (!string.IsNullOrEmpty(www.error))
        {
            isOver = true;
        }
        var e = error;
        if (!string.IsNullOrEmpty(e)) Logger.LogError(e);
    }

    // A download meant for the cache is checked before it is kept, so the cache never holds a bad copy.
    private void Keep()
    {
        var data = www!.downloadHandler?.data;
        if (data == null) return;
        if (crc != 0 && Crc32.HashToUInt32(data) != crc)
        {
            _error = "CRC mismatch " + assetbundleName;
            return;
        }
        GameUtility.SafeWriteAllBytes(_cacheFile!, data);
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isOver) return 1.0f;
        if (www == null) return 0f;
        return Math.Max(0f, www.downloadProgress);
    }

    public string? error
    {
        get
        {
            if (_error != null) return _error;
            var e = www?.error;
            return string.IsNullOrEmpty(e) ? null : e;
        }
    }

    /// <summary>The body opened as a bundle (once); none when it is not one.</summary>
    public AssetBundle? assetbundle
    {
        get
        {
            if (_bundle != null || www == null || error != null) return _bundle;
            var data = bytes;
            if (data == null || data.Length == 0) return null;
            _bundle = AssetBundle.LoadFromMemory(data, 0);
            return _bundle;
        }
    }

    public byte[]? bytes => www?.downloadHandler?.data;

    public string? text => www?.downloadHandler?.text;

    public int byteSize => bytes?.Length ?? 0;

    /// <summary>Drops the request and puts the requester into the pool (once, however often it is called).</summary>
    public override void Dispose()
    {
        www?.Dispose();
        www = null;
        _bundle = null;
        Recycle(this);
    }
}

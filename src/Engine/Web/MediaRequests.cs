namespace Engine.Web;

/// <summary>Decodes a PNG or JPG body into a texture; the picture is decoded off the main thread, the texture made on it.</summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    private int _width, _height;
    private byte[]? _pixels;
    private Texture2D? _texture;

    /// <summary>Room for a picture at the largest decoded size; the header is checked before decoding as well.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    public DownloadHandlerTexture() { maxBytes = DefaultMaxBytes; }

    /// <summary>Readability does not matter here: textures always keep their pixels.</summary>
    public DownloadHandlerTexture(bool readable) : this() { }

    public Texture2D? texture => _texture;

    protected override void CompleteContent()
    {
        if (!Texture2D.TryDecode(data, out _width, out _height, out var pixels))
        {
            error = "Failed to decode the downloaded picture";
            throw new InvalidDataException(error);
        }
        _pixels = pixels;
    }

    protected override void FailContent() => _pixels = null;

    protected override void CompleteOnMainThread()
    {
        if (_pixels == null) return;
        _texture = Texture2D.FromDecoded("", _width, _height, _pixels);
        _pixels = null;
    }

    public new static Texture2D? GetContent(UnityWebRequest request) => (request.downloadHandler as DownloadHandlerTexture)?.texture;
}

/// <summary>Turns a WAV or Ogg Vorbis body into an audio clip on the main thread.</summary>
public sealed class DownloadHandlerAudioClip : DownloadHandlerBuffer
{
    private readonly string _name;
    private AudioClip? _clip;

    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    public DownloadHandlerAudioClip(string url, AudioType audioType)
    {
        maxBytes = DefaultMaxBytes;
        _name = ClipName(url);
        this.audioType = audioType;
    }

    public AudioType audioType { get; }
    public AudioClip? audioClip => _clip;

    protected override void CompleteOnMainThread()
    {
        var bytes = data ?? Array.Empty<byte>();
        _clip = AudioClip.FromBytes(_name, bytes);
        if (_clip == null)
        {
            error = "Failed to decode the downloaded audio";
            throw new InvalidDataException(error);
        }
    }

    private static string ClipName(string url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int q = url.IndexOfAny(new[] { '?', '#' });
        if (q >= 0) url = url[..q];
        return Path.GetFileNameWithoutExtension(url.Replace('\\', '/').TrimEnd('/'));
    }

    public new static AudioClip? GetContent(UnityWebRequest request) => (request.downloadHandler as DownloadHandlerAudioClip)?.audioClip;
}

/// <summary>Opens a downloaded bundle from memory on the main thread.</summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandlerBuffer
{
    private readonly uint _crc;
    private AssetBundle? _bundle;

    /// <summary>A whole bundle is held in memory to open it; bundles are larger than lists.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    public DownloadHandlerAssetBundle(string url, uint crc)
    {
        maxBytes = DefaultMaxBytes;
        this.url = url;
        _crc = crc;
    }

    public string url { get; }
    public AssetBundle? assetBundle => _bundle;

    protected override void CompleteOnMainThread()
    {
        _bundle = AssetBundle.LoadFromMemory(data ?? Array.Empty<byte>(), _crc);
        if (_bundle == null)
        {
            error = "Failed to decode downloaded AssetBundle " + url;
            throw new InvalidDataException(error);
        }
    }

    public new static AssetBundle? GetContent(UnityWebRequest request) => (request.downloadHandler as DownloadHandlerAssetBundle)?.assetBundle;
}

public static class UnityWebRequestTexture
{
    public static UnityWebRequest GetTexture(string uri) => new(uri, UnityWebRequest.kHttpVerbGET, new DownloadHandlerTexture(), null);
    public static UnityWebRequest GetTexture(string uri, bool nonReadable) => new(uri, UnityWebRequest.kHttpVerbGET, new DownloadHandlerTexture(!nonReadable), null);
}

public static class UnityWebRequestMultimedia
{
    public static UnityWebRequest GetAudioClip(string uri, AudioType audioType) =>
        new(uri, UnityWebRequest.kHttpVerbGET, new DownloadHandlerAudioClip(uri, audioType), null);
}

public static class UnityWebRequestAssetBundle
{
    public static UnityWebRequest GetAssetBundle(string uri) => GetAssetBundle(uri, 0);

    public static UnityWebRequest GetAssetBundle(string uri, uint crc) =>
        new(uri, UnityWebRequest.kHttpVerbGET, new DownloadHandlerAssetBundle(uri, crc), null);
}

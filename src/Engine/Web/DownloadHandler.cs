using System.Text;

namespace Engine.Web;

/// <summary>
/// Receives the body of a <see cref="UnityWebRequest"/>. Kinds (memory, file, and later textures, audio, bundles)
/// derive from this. The receive calls run off the main thread, one at a time and never after the request was
/// disposed; <see cref="CompleteOnMainThread"/> runs on the main thread before the request reports done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private volatile bool _isDone;
    private long _received;
    private long _contentLength = -1;

    /// <summary>The whole body arrived and was handled.</summary>
    public bool isDone => _isDone;

    /// <summary>Why handling the body failed, or null.</summary>
    public string? error { get; protected set; }

    public byte[]? data => GetData();
    public string? text => GetText();

    /// <summary>Length the source announced, -1 when unknown.</summary>
    public long contentLength => Interlocked.Read(ref _contentLength);
    public long receivedBytes => Interlocked.Read(ref _received);

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText()
    {
        var d = GetData();
        return d == null ? null : Encoding.UTF8.GetString(d);
    }

    /// <summary>0..1 when the length is known, else 0 until done.</summary>
    protected virtual float GetProgress()
    {
        if (_isDone) return 1f;
        long len = contentLength;
        return len > 0 ? (float)Math.Min(1.0, receivedBytes / (double)len) : 0f;
    }

    /// <summary>Called once before any data, with the announced length (-1 when none).</summary>
    protected virtual void ReceiveContentLength(long length) { }

    /// <summary>A piece of the body. Return false to stop the transfer with a data-processing error.</summary>
    protected abstract bool ReceiveData(ReadOnlySpan<byte> data);

    /// <summary>The body is complete and the response is a success. Throw to report a data-processing error.</summary>
    protected virtual void CompleteContent() { }

    /// <summary>The transfer failed or was refused; drop partial results that must not survive.</summary>
    protected virtual void FailContent() { }

    /// <summary>Main-thread step after a successful <see cref="CompleteContent"/> (engine objects are made here). Throw to fail.</summary>
    protected virtual void CompleteOnMainThread() { }

    internal void SetContentLength(long length)
    {
        Interlocked.Exchange(ref _contentLength, length);
        ReceiveContentLength(length);
    }

    internal bool Receive(ReadOnlySpan<byte> data)
    {
        Interlocked.Add(ref _received, data.Length);
        return ReceiveData(data);
    }

    /// <summary>Longest body this handler takes, -1 for any; the transfer is refused past it before the data arrives.</summary>
    internal virtual long BodyLimit => -1;

    internal void MarkDone() => _isDone = true;
    internal float Progress() => GetProgress();
    internal void Complete() => CompleteContent();
    internal void Fail() => FailContent();
    internal void CompleteMain() => CompleteOnMainThread();

    public virtual void Dispose() { }
}

/// <summary>Keeps the body in memory, at most <see cref="maxBytes"/> of it.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private byte[] _buf = Array.Empty<byte>();
    private int _count;
    private byte[]? _data;
    private readonly object _lock = new();

    /// <summary>Longest body kept (16 MiB unless set); a longer one fails the request with a data-processing error.</summary>
    public long maxBytes { get; set; } = HttpClientHost.StandardMaxBodyBytes;

    internal override long BodyLimit => Math.Min(maxBytes < 0 ? int.MaxValue : maxBytes, int.MaxValue);

    protected override void ReceiveContentLength(long length)
    {
        if (length > 0 && length <= BodyLimit && _buf.Length < length) _buf = new byte[length];
    }

    protected override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        lock (_lock)
        {
            if (_count + (long)data.Length > BodyLimit)
            {
                error = "The body is longer than the limit of " + BodyLimit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes.";
                return false;
            }
            if (_count + data.Length > _buf.Length)
            {
                var next = new byte[(int)Math.Min(BodyLimit, Math.Max(_count + data.Length, Math.Max(4096, _buf.Length * 2L)))];
                Buffer.BlockCopy(_buf, 0, next, 0, _count);
                _buf = next;
            }
            data.CopyTo(_buf.AsSpan(_count));
            _count += data.Length;
            _data = null;
            return true;
        }
    }

    protected override byte[]? GetData()
    {
        lock (_lock)
        {
            if (_data != null) return _data;
            return _data = _count == _buf.Length ? _buf : _buf.AsSpan(0, _count).ToArray();
        }
    }

    /// <summary>Body as UTF-8 text, as the server sent it.</summary>
    public static string? GetContent(UnityWebRequest request) => request.downloadHandler?.text;
}

/// <summary>
/// Writes the body to a file: into a temporary sibling, renamed over the target once the body is complete, so
/// a failed download leaves no target (and an older target untouched). Parent folders are created.
/// </summary>
public class DownloadHandlerFile : DownloadHandler
{
    private readonly string _path;
    private string? _tmp;
    private FileStream? _fs;
    private bool _finished;

    public DownloadHandlerFile(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("A target path is needed.", nameof(path));
        _path = Path.GetFullPath(path);
        // A script writes only into the application's folders.
        if (Scripting.LuaVm.InScriptCall) Platform.AppFolders.Check(_path);
    }

    public string path => _path;

    protected override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        try
        {
            Open().Write(data);
            return true;
        }
        catch (Exception e)
        {
            error = "Cannot write " + _path + ": " + e.Message;
            return false;
        }
    }

    protected override void CompleteContent()
    {
        try
        {
            var fs = Open();
            fs.Flush(true);
            fs.Dispose();
            _fs = null;
            File.Move(_tmp!, _path, true);
            _tmp = null;
            _finished = true;
        }
        catch (Exception e)
        {
            Discard();
            error = "Cannot write " + _path + ": " + e.Message;
            throw new IOException(error, e);
        }
    }

    protected override void FailContent() => Discard();

    public override void Dispose()
    {
        if (!_finished) Discard();
    }

    private FileStream Open()
    {
        if (_fs != null) return _fs;
        var dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _tmp = AtomicFile.TempSibling(_path);
        return _fs = new FileStream(_tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024);
    }

    private void Discard()
    {
        try { _fs?.Dispose(); } catch { }
        _fs = null;
        if (_tmp != null) { try { File.Delete(_tmp); } catch { } }
        _tmp = null;
    }
}

/// <summary>Request body of a <see cref="UnityWebRequest"/>.</summary>
public abstract class UploadHandler : IDisposable
{
    public abstract byte[] data { get; }
    public string? contentType { get; set; }
    public virtual void Dispose() { }
}

public sealed class UploadHandlerRaw(byte[]? data) : UploadHandler
{
    private readonly byte[] _data = data ?? Array.Empty<byte>();
    public override byte[] data => _data;
}

using System.IO.Hashing;
using Microsoft.Win32.SafeHandles;

namespace Engine.Web;

/// <summary>
/// A buffered request's body on its way to <see cref="HttpRequest.BodyFile"/>, written behind the transfer: into a
/// temporary sibling with the CRC-32 of what went in, renamed over the target once the body is whole. The body's
/// own array is the buffer: a write takes what has arrived since the last one, and while one runs the reads go
/// on, so the next write simply takes more. A failed write ends the writing, not the transfer; whatever is not
/// committed is deleted.
/// </summary>
internal sealed class BodyFileSink
{
    // Fewer, larger writes: a new one starts once this much more has arrived; the end of the body takes the rest.
    private const int MinWrite = 128 * 1024;

    private readonly string _target;
    private readonly string _temp;
    private readonly Crc32 _crc = new();
    private SafeFileHandle? _file;
    private Task _writing = Task.CompletedTask;
    private long _queued;
    private int _summed;
    private volatile Exception? _error;

    public BodyFileSink(string target)
    {
        _target = target;
        _temp = AtomicFile.TempSibling(target);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = File.OpenHandle(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (Exception e)
        {
            _error = e;
            Discard();
        }
    }

    public Exception? Error => _error;
    public bool Committed { get; private set; }
    public uint Crc32 { get; private set; }

    /// <summary>
    /// The body so far is <paramref name="body"/>[0, <paramref name="count"/>): starts a write of what is new
    /// unless one still runs. Never waits. The array may be another one next time (the body grew) with the same
    /// bytes in front.
    /// </summary>
    public void Offer(byte[] body, int count)
    {
        if (_file == null || _error != null) return;
        // Summed here, while the bytes just read are still in the cache; the writes only copy them out.
        _crc.Append(new ReadOnlySpan<byte>(body, _summed, count - _summed));
        _summed = count;
        if (count - _queued < MinWrite || !_writing.IsCompleted) return;
        var piece = new ReadOnlyMemory<byte>(body, (int)_queued, count - (int)_queued);
        long at = _queued;
        _queued = count;
        _writing = Task.Run(() => Write(piece, at));
    }

    private void Write(ReadOnlyMemory<byte> piece, long at)
    {
        if (_error != null) return;
        try
        {
            RandomAccess.Write(_file!, piece.Span, at);
        }
        catch (Exception e)
        {
            _error ??= e;
        }
    }

    /// <summary>Writes the rest, closes the file and renames it over the target; false (and <see cref="Error"/>) when it cannot.</summary>
    public async Task<bool> CommitAsync(byte[]? body, int count)
    {
        await _writing.ConfigureAwait(false);
        if (_file == null || _error != null)
        {
            Discard();
            return false;
        }
        if (count > _summed) _crc.Append(new ReadOnlySpan<byte>(body, _summed, count - _summed));
        _summed = count;
        if (count > _queued) Write(new ReadOnlyMemory<byte>(body, (int)_queued, count - (int)_queued), _queued);
        _queued = count;
        if (_error != null)
        {
            Discard();
            return false;
        }
        try
        {
            _file.Dispose();
            _file = null;
            File.Move(_temp, _target, true);
            Crc32 = _crc.GetCurrentHashAsUInt32();
            Committed = true;
            return true;
        }
        catch (Exception e)
        {
            _error ??= e;
            Discard();
            return false;
        }
    }

    /// <summary>Unless committed: waits for the running write, then closes and deletes the temporary file.</summary>
    public async Task DiscardAsync()
    {
        if (Committed) return;
        await _writing.ConfigureAwait(false);
        Discard();
    }

    private void Discard()
    {
        try { _file?.Dispose(); } catch { }
        _file = null;
        try { File.Delete(_temp); } catch { }
    }
}

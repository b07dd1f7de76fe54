using System.IO.Hashing;

namespace Engine.Web;

/// <summary>
/// A buffered request's body on its way to <see cref="HttpRequest.BodyFile"/>, written from the transfer task:
/// into a temporary sibling with the CRC-32 of what went in, renamed over the target once the body is whole. A
/// failed write ends the writing, not the transfer; whatever is not committed is deleted.
/// </summary>
internal sealed class BodyFileSink : IDisposable
{
    private readonly string _target;
    private readonly string _temp;
    private readonly Crc32 _crc = new();
    private FileStream? _file;

    public BodyFileSink(string target)
    {
        _target = target;
        _temp = AtomicFile.TempSibling(target);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // No buffer of its own: the reads hand over large pieces already.
            _file = new FileStream(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public Exception? Error { get; private set; }
    public bool Committed { get; private set; }
    public uint Crc32 { get; private set; }

    public void Write(ReadOnlySpan<byte> data)
    {
        if (_file == null || data.IsEmpty) return;
        try
        {
            _file.Write(data);
            _crc.Append(data);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Closes the temporary file and renames it over the target; false (and <see cref="Error"/>) when it cannot.</summary>
    public bool Commit()
    {
        if (_file == null) return false;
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
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        Error ??= e;
        Discard();
    }

    private void Discard()
    {
        try { _file?.Dispose(); } catch { }
        _file = null;
        try { File.Delete(_temp); } catch { }
    }

    public void Dispose()
    {
        if (!Committed) Discard();
    }
}

using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Security.Cryptography;
using Engine;

namespace AssetBundles;

/// <summary>The hash a <see cref="FragmentWriter{TOwner}"/> keeps of what it writes.</summary>
[Flags]
internal enum FragmentHash
{
    None = 0,
    Md5 = 1,
    Crc32 = 2,
}

/// <summary>
/// The write-behind of one streamed download. Fragments run through two serial stages on the thread pool, in the
/// order they were handed over: the first appends them to the file, the second feeds what was written to the
/// incremental MD5 or CRC-32 (so the check needs no second read) and then gives the buffer back to its owner.
/// <see cref="Finish"/> runs through both stages after the last fragment. A failed write closes the file and is
/// reported once; what follows it is dropped. <see cref="Dispose"/> closes the file under the writer's lock and the
/// stages drop whatever they still hold, buffers still given back.
/// The caller may hold a lock of its own when it calls in; the writer takes its file lock before its hash lock
/// and calls back holding neither.
/// </summary>
internal sealed class FragmentWriter<TOwner>
{
    private readonly object _fileLock = new();
    private readonly object _hashLock = new();
    private readonly Stage _fileStage;
    private readonly Stage _hashStage;
    private readonly Action<TOwner, byte[]> _giveBack;
    private readonly Action<TOwner, Exception> _writeFailed;
    private readonly Action<long>? _wrote;

    private Stream? _file;        // under _fileLock
    private long _length;         // under _fileLock
    private IncrementalHash? _md5; // under _hashLock, as are the two below
    private Crc32? _crc;
    private bool _hashCoversFile;
    private volatile bool _stopped;

    /// <param name="giveBack">Receives every buffer handed to <see cref="Write"/>, exactly once, written or not.</param>
    /// <param name="writeFailed">A write into the open file failed; the file is closed already.</param>
    /// <param name="wrote">The length of the file after each write, under the file lock.</param>
    public FragmentWriter(Action<TOwner, byte[]> giveBack, Action<TOwner, Exception> writeFailed, Action<long>? wrote = null)
    {
        _giveBack = giveBack;
        _writeFailed = writeFailed;
        _wrote = wrote;
        _fileStage = new Stage(FileStep);
        _hashStage = new Stage(HashStep);
    }

    public bool IsOpen
    {
        get { lock (_fileLock) return _file != null; }
    }

    /// <summary><see cref="Dispose"/> has begun: nothing more is written.</summary>
    public bool IsDisposed => _stopped;

    /// <summary>Closes any open file and starts a new one, with a new hash. A failing <paramref name="create"/> leaves none open.</summary>
    public void Open(Func<Stream> create, FragmentHash hash)
    {
        lock (_fileLock)
        {
            CloseFile();
            lock (_hashLock) _hashCoversFile = false;
            _file = create();
            _length = 0;
            lock (_hashLock)
            {
                _md5?.Dispose();
                _md5 = hash.HasFlag(FragmentHash.Md5) ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
                if (hash.HasFlag(FragmentHash.Crc32)) (_crc ??= new Crc32()).Reset();
                else _crc = null;
                _hashCoversFile = true;
            }
        }
    }

    /// <summary>Closes the file now; fragments still queued for it are dropped.</summary>
    public void Close()
    {
        lock (_fileLock) CloseFile();
    }

    /// <summary>Queues a fragment; the buffer must stay untouched until it is given back.</summary>
    public void Write(TOwner owner, byte[] buffer, int length) => _fileStage.Post(new Op(owner, buffer, length, null));

    /// <summary>
    /// After every fragment queued before it: closes the file, then runs <paramref name="done"/> on the hash stage with
    /// the error of a failed close, if any. Dropped once the writer is disposed.
    /// </summary>
    public void Finish(Action<Exception?> done) => _fileStage.Post(new Op(default!, null, 0, done));

    /// <summary>
    /// The hash of everything written since <see cref="Open"/>, once the file is closed and when every fragment went
    /// into it; taken once. False while the file is open or when the hash does not cover it.
    /// </summary>
    public bool TakeHash(out string? md5Hex, out uint? crc32)
    {
        md5Hex = null;
        crc32 = null;
        lock (_fileLock)
        {
            if (_file != null) return false;
        }
        lock (_hashLock)
        {
            if (!_hashCoversFile) return false;
            _hashCoversFile = false;
            if (_md5 != null)
            {
                Span<byte> digest = stackalloc byte[16];
                _md5.GetHashAndReset(digest);
                md5Hex = Convert.ToHexStringLower(digest);
            }
            if (_crc != null) crc32 = _crc.GetCurrentHashAsUInt32();
            return true;
        }
    }

    public void DropHash()
    {
        lock (_hashLock) DropHashLocked();
    }

    /// <summary>Stops for good: the file is closed under the lock and nothing queued is written or hashed any more.</summary>
    public void Dispose()
    {
        _stopped = true;
        lock (_fileLock) CloseFile();
        DropHash();
    }

    // Under _fileLock.
    private void CloseFile()
    {
        var f = _file;
        _file = null;
        f?.Dispose();
    }

    // Under _hashLock.
    private void DropHashLocked()
    {
        _hashCoversFile = false;
        _md5?.Dispose();
        _md5 = null;
        _crc = null;
    }

    /// <summary>A fragment (<see cref="Buffer"/> set) or the finish. <see cref="Written"/>: the bytes went into the file.</summary>
    private readonly record struct Op(TOwner Owner, byte[]? Buffer, int Length, Action<Exception?>? Done, bool Written = false,
        Exception? Error = null);

    /// <summary>First stage: appends a fragment to the file, or closes it for the finish.</summary>
    private void FileStep(Op op)
    {
        Exception? error = null;
        bool written = false;
        try
        {
            lock (_fileLock)
            {
                if (op.Buffer == null)
                {
                    // Flushed here, on the writer's thread, so the copy into the persistent folder can be a rename.
                    try { (_file as FileStream)?.Flush(true); CloseFile(); }
                    catch (Exception e) { error = e; try { CloseFile(); } catch { } }
                }
                // Stopped, failed or closed: the bytes are dropped.
                else if (!_stopped && _file != null)
                {
                    try
                    {
                        _file.Write(op.Buffer, 0, op.Length);
                        written = true;
                        _length += op.Length;
                        _wrote?.Invoke(_length);
                    }
                    catch (Exception e)
                    {
                        error = e;
                        try { CloseFile(); } catch { }
                    }
                }
            }
            if (error != null && op.Buffer != null && !_stopped) _writeFailed(op.Owner, error);
        }
        finally
        {
            // A failed close reaches the finish, which reports it.
            _hashStage.Post(op with { Written = written, Error = op.Buffer == null ? error : null });
        }
    }

    /// <summary>Second stage: feeds written bytes to the hash and gives the buffer back, or runs the finish.</summary>
    private void HashStep(Op op)
    {
        if (op.Buffer == null)
        {
            if (!_stopped) op.Done?.Invoke(op.Error);
            return;
        }
        try
        {
            lock (_hashLock)
            {
                if (!op.Written) _hashCoversFile = false;
                else if (_hashCoversFile)
                {
                    _md5?.AppendData(op.Buffer, 0, op.Length);
                    _crc?.Append(op.Buffer.AsSpan(0, op.Length));
                }
            }
        }
        finally
        {
            _giveBack(op.Owner, op.Buffer);
        }
    }

    /// <summary>A serial queue of ops drained on the thread pool, one work item at a time.</summary>
    private sealed class Stage(Action<Op> step) : IThreadPoolWorkItem
    {
        private readonly ConcurrentQueue<Op> _ops = new();
        private int _pending;

        public void Post(in Op op)
        {
            _ops.Enqueue(op);
            if (Interlocked.Increment(ref _pending) == 1) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            do
            {
                if (!_ops.TryDequeue(out var op)) continue;
                try { step(op); }
                catch (Exception e)
                {
                    // The steps catch their own; this only keeps a pool thread alive.
                    try { Debug.LogError("BestHttpLargeFileResourceWebRequester writer: " + e.Message); } catch { }
                }
            }
            while (Interlocked.Decrement(ref _pending) != 0);
        }
    }
}

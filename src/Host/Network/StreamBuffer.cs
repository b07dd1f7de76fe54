namespace CustomDataStruct;

/// <summary>
/// A fixed-size byte array with a memory stream, reader and writer over it, made on first use.
/// Pooled by exact size through <see cref="StreamBufferPool"/>.
/// </summary>
public class StreamBuffer : IDisposable
{
    private byte[]? mBuffer;
    private MemoryStream? mMemStream;
    private BinaryReader? mBinaryReader;
    private BinaryWriter? mBinaryWriter;
    private bool canWrite;
    private bool canRead;

    public StreamBuffer(int bufferSize, bool canWrite = true, bool canRead = true)
    {
        if (bufferSize <= 0) throw new ArgumentException("expectedSize must > 0!");
        mBuffer = new byte[bufferSize];
        SetOperate(canWrite, canRead);
    }

    public void SetOperate(bool canWrite, bool canRead)
    {
        if (!canWrite && (mBuffer == null || mBuffer.Length == 0))
            throw new InvalidOperationException("bufferSize must > 0 when can not write");
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    /// <summary>The array's length; 0 once disposed, so a disposed buffer never goes back to the pool.</summary>
    public int size => mBuffer?.Length ?? 0;

    public MemoryStream memStream
    {
        get
        {
            if (!canRead && !canWrite) throw new InvalidOperationException("The stream buffer can not read and can not write!");
            return Stream();
        }
    }

    public BinaryReader binaryReader
    {
        get
        {
            if (!canRead) throw new InvalidOperationException("The stream buffer can not read!");
            return mBinaryReader ??= new BinaryReader(Stream());
        }
    }

    public BinaryWriter binaryWriter
    {
        get
        {
            if (!canWrite) throw new InvalidOperationException("The stream buffer can not write!");
            return mBinaryWriter ??= new BinaryWriter(Stream());
        }
    }

    private MemoryStream Stream()
    {
        if (mBuffer == null) throw new ObjectDisposedException(nameof(StreamBuffer));
        // Fixed capacity over the whole array, writable, with the array reachable through GetBuffer.
        return mMemStream ??= new MemoryStream(mBuffer, 0, mBuffer.Length, true, true);
    }

    public void ClearBuffer()
    {
        if (mBuffer != null) Array.Clear(mBuffer);
    }

    /// <summary>Moves the stream back to the start, making it when needed (whatever the read and write switches).</summary>
    public void ResetStream()
    {
        if (mBuffer == null) return;
        Stream().Position = 0;
    }

    public void CopyFrom(byte[] src, int srcOffset, int dstOffset, int length) =>
        Buffer.BlockCopy(src, srcOffset, Raw, dstOffset, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffset, int length) =>
        Buffer.BlockCopy(Raw, srcOffset, dst, dstOffset, length);

    public long Position() => (mMemStream ?? throw new InvalidOperationException("The stream buffer has no stream yet.")).Position;

    public void SetPosition(long offset) =>
        (mMemStream ?? throw new InvalidOperationException("The stream buffer has no stream yet.")).Position = offset;

    /// <summary>A pooled copy of the whole buffer.</summary>
    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    /// <summary>A pooled copy of the given range.</summary>
    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    /// <summary>The storage itself, not a copy.</summary>
    public byte[] GetBuffer() => Raw;

    private byte[] Raw => mBuffer ?? throw new ObjectDisposedException(nameof(StreamBuffer));

    public virtual void Dispose()
    {
        mBuffer = null;
        mBinaryReader?.Close();
        mBinaryWriter?.Close();
        mMemStream?.Close();
        mBinaryReader = null;
        mBinaryWriter = null;
        mMemStream = null;
        GC.SuppressFinalize(this);
    }
}

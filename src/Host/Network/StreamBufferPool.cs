using Engine;

namespace CustomDataStruct;

/// <summary>
/// Idle byte arrays and stream buffers in first-in first-out buckets keyed by exact size, so recurring
/// frame sizes reuse arrays. Callable from any thread; the two sides have their own locks, never held together.
/// </summary>
public static class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;

    // Each map is also the lock of its side.
    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = new();
    private static int streamCount;
    private static int bufferCount;

    internal static int StreamCount { get { lock (streamPool) return streamCount; } }
    internal static int BufferCount { get { lock (bufferPool) return bufferCount; } }

    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        if (expectedSize <= 0) throw new ArgumentException("expectedSize must > 0!");
        StreamBuffer? taken = null;
        lock (streamPool)
        {
            if (!streamPool.TryGetValue(expectedSize, out var q))
                streamPool.Add(expectedSize, q = new Queue<StreamBuffer>());
            if (q.Count > 0)
            {
                streamCount--;
                taken = q.Dequeue();
            }
        }
        if (taken != null)
        {
            taken.SetOperate(canWrite, canRead);
            return taken;
        }
        return new StreamBuffer(expectedSize, canWrite, canRead);
    }

    public static void RecycleStream(StreamBuffer? stream)
    {
        if (stream == null || stream.size == 0) return;
        lock (streamPool)
        {
            if (!streamPool.TryGetValue(stream.size, out var q))
                streamPool.Add(stream.size, q = new Queue<StreamBuffer>());
            stream.ClearBuffer();
            stream.ResetStream();
            streamCount++;
            q.Enqueue(stream);
        }
    }

    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize <= 0) throw new ArgumentException("expectedSize must > 0!");
        lock (bufferPool)
        {
            if (!bufferPool.TryGetValue(expectedSize, out var q))
                bufferPool.Add(expectedSize, q = new Queue<byte[]>());
            if (q.Count > 0)
            {
                bufferCount--;
                return q.Dequeue();
            }
        }
        return new byte[expectedSize];
    }

    /// <summary>A pooled copy of the stream buffer's whole array.</summary>
    public static byte[] GetBuffer(StreamBuffer streamBuffer)
    {
        var a = GetBuffer(streamBuffer.size);
        streamBuffer.CopyTo(a, 0, 0, a.Length);
        return a;
    }

    /// <summary>A pooled copy of a range of the stream buffer.</summary>
    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        var a = GetBuffer(length);
        streamBuffer.CopyTo(a, start, 0, length);
        return a;
    }

    public static byte[]? DeepCopy(byte[]? src)
    {
        if (src == null) return null;
        if (src.Length == 0) return Array.Empty<byte>();
        var a = GetBuffer(src.Length);
        Buffer.BlockCopy(src, 0, a, 0, src.Length);
        return a;
    }

    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer == null || buffer.Length == 0) return;
        lock (bufferPool)
        {
            if (bufferCount > BUFFER_POOL_SIZE) return;
            if (!bufferPool.TryGetValue(buffer.Length, out var q))
                bufferPool.Add(buffer.Length, q = new Queue<byte[]>());
            if (q.Count > 5)
            {
                Debug.LogError("StreamBufferPool.RecycleBuffer bufferCount=" + bufferCount + " Queue.Count=" + q.Count + " buffer.Length=" + buffer.Length);
                return;
            }
            Array.Clear(buffer);
            bufferCount++;
            q.Enqueue(buffer);
        }
    }

    /// <summary>Forgets every idle array and stream buffer: an empty pool, as in a fresh process.</summary>
    internal static void Reset()
    {
        lock (streamPool) { streamPool.Clear(); streamCount = 0; }
        lock (bufferPool) { bufferPool.Clear(); bufferCount = 0; }
    }
}

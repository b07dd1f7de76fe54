using Engine;

namespace CustomDataStruct;

/// <summary>
/// Idle byte arrays and stream buffers in first-in first-out buckets keyed by exact size, so recurring
/// frame sizes reuse arrays. Callable from any thread; the two sides have their own locks, never held together.
/// What is idle stays within <see cref="Networks.NetworkSettings.PoolByteBudget"/>; arrays the pool does not
/// keep are counted, and a full bucket is logged at most once a frame.
/// </summary>
public static class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;

    // Each map is also the lock of its side.
    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = new();
    private static int streamCount;
    private static int bufferCount;
    // Idle bytes of both sides; changed inside either side's lock, so it is atomic on its own.
    private static long idleBytes;
    private static long surplusCount;
    private static long lastLoggedFrame = long.MinValue; // under bufferPool

    internal static int StreamCount { get { lock (streamPool) return streamCount; } }
    internal static int BufferCount { get { lock (bufferPool) return bufferCount; } }

    /// <summary>Bytes held idle, arrays and stream buffers together.</summary>
    public static long IdleBytes => Interlocked.Read(ref idleBytes);

    /// <summary>Arrays and stream buffers handed back but not kept (full bucket, full pool, over budget) since the start.</summary>
    public static long SurplusCount => Interlocked.Read(ref surplusCount);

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
                Interlocked.Add(ref idleBytes, -taken.size);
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
            if (!Reserve(stream.size)) return;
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
                Interlocked.Add(ref idleBytes, -expectedSize);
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
            if (bufferCount > BUFFER_POOL_SIZE)
            {
                Interlocked.Increment(ref surplusCount);
                return;
            }
            if (!bufferPool.TryGetValue(buffer.Length, out var q))
                bufferPool.Add(buffer.Length, q = new Queue<byte[]>());
            if (q.Count > 5)
            {
                Interlocked.Increment(ref surplusCount);
                // A burst of one size would otherwise write a line, with its stack, per array.
                long frame = FrameKey();
                if (frame != lastLoggedFrame)
                {
                    lastLoggedFrame = frame;
                    Debug.LogError("StreamBufferPool.RecycleBuffer bufferCount=" + bufferCount + " Queue.Count=" + q.Count + " buffer.Length=" + buffer.Length);
                }
                return;
            }
            if (!Reserve(buffer.Length)) return;
            Array.Clear(buffer);
            bufferCount++;
            q.Enqueue(buffer);
        }
    }

    /// <summary>Takes room for <paramref name="size"/> idle bytes; false (counted as surplus) past the budget.</summary>
    private static bool Reserve(int size)
    {
        if (Interlocked.Add(ref idleBytes, size) <= Networks.NetworkSettings.PoolByteBudget) return true;
        Interlocked.Add(ref idleBytes, -size);
        Interlocked.Increment(ref surplusCount);
        return false;
    }

    // The engine's frame when there is one; off the engine, a second stands in for it.
    private static long FrameKey() => World.CurrentOrNull is { } w ? w.FrameCount : Environment.TickCount64 / 1000 - int.MaxValue;

    /// <summary>Gives back idle arrays, then idle stream buffers, oldest first, until the pool is within its budget.</summary>
    public static void TrimToBudget()
    {
        long budget = Networks.NetworkSettings.PoolByteBudget;
        lock (bufferPool)
        {
            foreach (var q in bufferPool.Values)
            {
                while (q.Count > 0 && Interlocked.Read(ref idleBytes) > budget)
                {
                    Interlocked.Add(ref idleBytes, -q.Dequeue().Length);
                    bufferCount--;
                }
            }
        }
        lock (streamPool)
        {
            foreach (var q in streamPool.Values)
            {
                while (q.Count > 0 && Interlocked.Read(ref idleBytes) > budget)
                {
                    Interlocked.Add(ref idleBytes, -q.Dequeue().size);
                    streamCount--;
                }
            }
        }
    }

    /// <summary>Forgets every idle array and stream buffer and the counts: an empty pool, as in a fresh process.</summary>
    internal static void Reset()
    {
        lock (streamPool) { streamPool.Clear(); streamCount = 0; }
        lock (bufferPool)
        {
            bufferPool.Clear();
            bufferCount = 0;
            lastLoggedFrame = long.MinValue;
        }
        Interlocked.Exchange(ref idleBytes, 0);
        Interlocked.Exchange(ref surplusCount, 0);
    }
}

using CustomDataStruct;

namespace Networks;

/// <summary>
/// Limits of the game-server connections and the byte pool. Any thread may read them; set them on the
/// main thread.
/// </summary>
public static class NetworkSettings
{
    /// <summary>1 MiB: at one 1024-byte piece a millisecond, about a second of writing.</summary>
    public const long DefaultSendQueueByteLimit = 1024 * 1024;

    /// <summary>16 MiB: a few 1 MiB receive buffers and the payload buckets of steady traffic.</summary>
    public const long DefaultPoolByteBudget = 16L * 1024 * 1024;

    private static long s_sendQueueByteLimit = DefaultSendQueueByteLimit;
    private static long s_poolByteBudget = DefaultPoolByteBudget;

    /// <summary>Bytes a connection's send queue may hold; past it <c>SendMessage</c> refuses the frame.</summary>
    public static long SendQueueByteLimit
    {
        get => Interlocked.Read(ref s_sendQueueByteLimit);
        set => Interlocked.Exchange(ref s_sendQueueByteLimit, Math.Max(0, value));
    }

    /// <summary>Bytes the pool may keep idle, arrays and stream buffers together; lowering it gives back the rest.</summary>
    public static long PoolByteBudget
    {
        get => Interlocked.Read(ref s_poolByteBudget);
        set
        {
            Interlocked.Exchange(ref s_poolByteBudget, Math.Max(0, value));
            StreamBufferPool.TrimToBudget();
        }
    }

    /// <summary>Back to the defaults, as in a fresh process (see HostState.Reset).</summary>
    public static void Reset()
    {
        Interlocked.Exchange(ref s_sendQueueByteLimit, DefaultSendQueueByteLimit);
        Interlocked.Exchange(ref s_poolByteBudget, DefaultPoolByteBudget);
    }
}

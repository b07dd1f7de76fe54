/*
 * Pins down which byte arrays and StreamBuffers StreamBufferPool keeps, which it turns away, and
 * in what state a kept one comes back. A recycled item passes three limits: six per size, 501 in
 * total and the byte budget in NetworkSettings. The pool is static, so HostState.Reset runs before
 * and after each test and the counts can be asserted as absolute numbers. Errors are read from a
 * CaptureSink, or from the world's own log where frames matter.
 */
using CustomDataStruct;
using Engine;
using Networks;

namespace Host.Tests.Network;

public sealed class StreamBufferPoolTests : IDisposable
{
    private readonly CaptureSink _log = new();

    /// <summary>
    /// xUnit creates a new instance per test method, so this runs ahead of each one and clears pool
    /// contents left by other test classes in the process.
    /// </summary>
    public StreamBufferPoolTests()
    {
        HostState.Reset();
        Debug.AddSink(_log);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        HostState.Reset();
    }

    [Fact]
    public void Arrays_are_reused_by_exact_size_zero_filled_and_first_in_first_out()
    {
        var a = StreamBufferPool.GetBuffer(16);
        var b = StreamBufferPool.GetBuffer(16);
        Assert.NotSame(a, b);
        // A non-zero byte is left behind on purpose; without it the zero check after reuse would
        // prove nothing.
        a[3] = 7;
        StreamBufferPool.RecycleBuffer(a);
        StreamBufferPool.RecycleBuffer(b);
        // Size 17 must not be served from the 16 bucket, and the request must not use up a either,
        // since a is expected next.
        Assert.NotSame(a, StreamBufferPool.GetBuffer(17));
        var again = StreamBufferPool.GetBuffer(16);
        Assert.Same(a, again);
        Assert.All(again, x => Assert.Equal(0, x));
        Assert.Same(b, StreamBufferPool.GetBuffer(16));

        // A kept 128 array is large enough for 100, yet the caller gets exactly 100 bytes and the
        // larger array stays available for its own size.
        var big = StreamBufferPool.GetBuffer(128);
        StreamBufferPool.RecycleBuffer(big);
        Assert.Equal(100, StreamBufferPool.GetBuffer(100).Length);
        Assert.Same(big, StreamBufferPool.GetBuffer(128));
    }

    [Fact]
    public void A_bucket_keeps_six_arrays_and_the_pool_stops_keeping_after_501()
    {
        // Seven arrays of one size overflow the bucket by one: the first six are kept and the
        // seventh is refused with a logged error.
        var arrays = Enumerable.Range(0, 7).Select(_ => new byte[40]).ToArray();
        foreach (var a in arrays) StreamBufferPool.RecycleBuffer(a);
        Assert.Equal(6, StreamBufferPool.BufferCount);
        Assert.Contains("StreamBufferPool.RecycleBuffer bufferCount=6 Queue.Count=6 buffer.Length=40", _log.Errors);
        // The first six requests drain the bucket in recycling order; the seventh finds it empty
        // and must get an array that was never recycled.
        var back = Enumerable.Range(0, 7).Select(_ => StreamBufferPool.GetBuffer(40)).ToArray();
        for (int i = 0; i < 6; i++) Assert.Same(arrays[i], back[i]);
        Assert.DoesNotContain(arrays, a => ReferenceEquals(a, back[6]));

        StreamBufferPool.Reset();
        _log.Clear();
        // Sizes 1000 to 1500 are all different, so each bucket holds one array and the
        // six-per-size limit cannot interfere. That leaves the total limit, whose refusal is
        // silent, unlike a full bucket.
        for (int i = 0; i < 501; i++) StreamBufferPool.RecycleBuffer(new byte[1000 + i]);
        Assert.Equal(501, StreamBufferPool.BufferCount);
        var extra = new byte[5000];
        StreamBufferPool.RecycleBuffer(extra);
        Assert.Equal(501, StreamBufferPool.BufferCount);
        Assert.NotSame(extra, StreamBufferPool.GetBuffer(5000));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_full_bucket_is_logged_once_a_frame_and_every_array_turned_away_is_counted()
    {
        // The log is throttled by frame, so this test needs a world it can step.
        using var w = new TestSupport.TestWorld();
        w.Log.Clear();
        for (int i = 0; i < 6; i++) StreamBufferPool.RecycleBuffer(new byte[24]);
        // These 50 refusals fall in one frame and give one message. After the step, one more
        // refusal gives the second message, while the surplus count reaches 50 + 1 = 51.
        for (int i = 0; i < 50; i++) StreamBufferPool.RecycleBuffer(new byte[24]);
        Assert.Single(w.Log.Errors, e => e.StartsWith("StreamBufferPool.RecycleBuffer", StringComparison.Ordinal));
        w.Step();
        StreamBufferPool.RecycleBuffer(new byte[24]);
        Assert.Equal(2, w.Log.Errors.Count(e => e == "StreamBufferPool.RecycleBuffer bufferCount=6 Queue.Count=6 buffer.Length=24"));
        Assert.Equal(51, StreamBufferPool.SurplusCount);
        Assert.Equal(6, StreamBufferPool.BufferCount);
    }

    [Fact]
    public void The_pool_keeps_no_more_idle_bytes_than_its_budget_and_gives_back_the_rest_when_it_shrinks()
    {
        NetworkSettings.PoolByteBudget = 1000;
        var kept = new[] { new byte[400], new byte[300] };
        // 400 + 300 = 700 bytes are kept. Another 400 would make 1100 and the 301 stream 1001, so
        // both are refused; the 300 stream lands exactly on 1000 and is kept. Arrays and streams
        // share the one budget.
        foreach (var a in kept) StreamBufferPool.RecycleBuffer(a);
        StreamBufferPool.RecycleBuffer(new byte[400]); // 1100 would be past it
        StreamBufferPool.RecycleStream(new StreamBuffer(301));
        var stream = new StreamBuffer(300);
        StreamBufferPool.RecycleStream(stream);
        Assert.Equal((2, 1, 1000L, 2L), (StreamBufferPool.BufferCount, StreamBufferPool.StreamCount, StreamBufferPool.IdleBytes, StreamBufferPool.SurplusCount));
        // An array request takes the idle array and not the stream of equal size, leaving 1000 -
        // 300 = 700 bytes.
        Assert.Same(kept[1], StreamBufferPool.GetBuffer(300));
        Assert.Equal(700, StreamBufferPool.IdleBytes);
        StreamBufferPool.RecycleBuffer(kept[1]);

        // The idle items are 400, 300 and 300 bytes. Any two of them exceed 450, so exactly one
        // can survive the smaller budget.
        NetworkSettings.PoolByteBudget = 450;
        Assert.InRange(StreamBufferPool.IdleBytes, 0, 450);
        Assert.Equal(1, StreamBufferPool.BufferCount + StreamBufferPool.StreamCount);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Bad_sizes_and_misuse_fail_with_their_texts()
    {
        Assert.Equal("expectedSize must > 0!", Assert.ThrowsAny<Exception>(() => StreamBufferPool.GetBuffer(0)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.ThrowsAny<Exception>(() => StreamBufferPool.GetStream(-1, true, true)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.ThrowsAny<Exception>(() => new StreamBuffer(0, true, true)).Message);

        // Construction succeeds with both switches off; the failure comes on access, and each
        // accessor has its own text.
        var none = new StreamBuffer(8, false, false);
        Assert.Equal("The stream buffer can not read and can not write!", Assert.ThrowsAny<Exception>(() => none.memStream).Message);
        Assert.Equal("The stream buffer can not read!", Assert.ThrowsAny<Exception>(() => none.binaryReader).Message);
        Assert.Equal("The stream buffer can not write!", Assert.ThrowsAny<Exception>(() => none.binaryWriter).Message);
        Assert.ThrowsAny<Exception>(() => none.Position());

        // Zero length is legal for copying, though GetBuffer rejects it: the copy is empty, not
        // null. Recycling such an array keeps nothing.
        var empty = Array.Empty<byte>();
        var copy = StreamBufferPool.DeepCopy(empty);
        Assert.NotNull(copy);
        Assert.Empty(copy);
        Assert.Null(StreamBufferPool.DeepCopy(null));
        StreamBufferPool.RecycleBuffer(empty);
        Assert.Equal(0, StreamBufferPool.BufferCount);
    }

    [Fact]
    public void Stream_buffers_write_read_copy_out_and_come_back_cleared_with_new_switches()
    {
        var s1 = StreamBufferPool.GetStream(64, true, true);
        Assert.NotSame(s1, StreamBufferPool.GetStream(64, true, true));
        // The integer takes 4 bytes and the string 1 length byte plus 2 characters, hence position
        // 7. Reader and writer share that position, so it must go back to 0 before reading.
        s1.binaryWriter.Write(0x01020304);
        s1.binaryWriter.Write("hi");
        Assert.Equal(7, s1.Position());
        s1.SetPosition(0);
        Assert.Equal(0x01020304, s1.binaryReader.ReadInt32());
        Assert.Equal("hi", s1.binaryReader.ReadString());

        // BinaryWriter stores the low byte first, so 0x01020304 comes out as 4, 3, 2, 1.
        var part = s1.ToArray(0, 4);
        Assert.Equal(new byte[] { 4, 3, 2, 1 }, part);
        // Without arguments the copy spans the whole 64-byte buffer, not just the 7 bytes written.
        var whole = s1.ToArray();
        Assert.Equal(64, whole.Length);
        Assert.Same(s1.GetBuffer(), s1.memStream.GetBuffer());

        StreamBufferPool.RecycleStream(s1);
        // Streams are matched by size, not by their switches: the same object returns with writing
        // turned off, its bytes zeroed and its position at 0.
        var again = StreamBufferPool.GetStream(64, false, true);
        Assert.Same(s1, again);
        Assert.All(again.GetBuffer(), x => Assert.Equal(0, x));
        Assert.Equal(0, again.Position());
        Assert.ThrowsAny<Exception>(() => again.binaryWriter);

        // Disposing sets the size to 0, and a stream in that state is not taken back into the
        // pool.
        again.Dispose();
        Assert.Equal(0, again.size);
        StreamBufferPool.RecycleStream(again);
        Assert.Equal(0, StreamBufferPool.StreamCount);
    }

    /// <summary>
    /// Assembly details are cut at each nesting level while the generic brackets stay. In "A,B" no
    /// space follows the comma, so only the comma goes and both names remain.
    /// </summary>
    [Theory]
    [InlineData("System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089", "System.Int32")]
    [InlineData("System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]], mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089",
        "System.Collections.Generic.List`1[[System.Int32]]")]
    [InlineData("Game.Thing, Assembly-CSharp", "Game.Thing")]
    [InlineData("A,B", "AB")]
    public void Type_names_lose_their_assembly_parts(string input, string expected) =>
        Assert.Equal(expected, Helper.HandleTypeFullName(input));
}

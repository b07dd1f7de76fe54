/*
 * Drives a FragmentWriter through Open, Write, Finish, TakeHash and Dispose, and checks what
 * reaches the stream and what comes back through its three callbacks. The fragment index serves as
 * the owner, so buffers given back and failed writes can be traced to single fragments. The rule
 * behind the tests is that every buffer is given back exactly once, whether it was written,
 * failed, dropped or arrived after the dispose. Real files cover the normal path, and ProbeStream
 * makes a failing or a still running write repeatable.
 */
using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Security.Cryptography;
using AssetBundles;

namespace Host.Tests.Assets.Download;

/// <summary>The large-file download's write-behind on its own: real files, a stream that fails or holds a write.</summary>
public sealed class FragmentWriterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slothost-tests", "fw-" + Guid.NewGuid().ToString("N")[..12]);
    /// <summary>
    /// Counts returns per owner instead of just noting them, so that a buffer given back twice
    /// shows up as 2. The collections are concurrent because callbacks may arrive on a thread other
    /// than the test's.
    /// </summary>
    private readonly ConcurrentDictionary<int, int> _givenBack = new();
    private readonly ConcurrentQueue<(int Owner, Exception Error)> _failures = new();
    private readonly FragmentWriter<int> _writer;
    /// <summary>
    /// Starts at -1, which no file length can be, so a length that was never reported cannot pass
    /// for a real one.
    /// </summary>
    private long _lastLength = -1;

    public FragmentWriterTests()
    {
        Directory.CreateDirectory(_dir);
        _writer = new FragmentWriter<int>((owner, _) => _givenBack.AddOrUpdate(owner, 1, (_, n) => n + 1),
            (owner, e) => _failures.Enqueue((owner, e)), n => Volatile.Write(ref _lastLength, n));
    }

    public void Dispose()
    {
        // The writer goes first so that its file is closed before the folder is deleted; an open
        // file can block the deletion on some platforms.
        _writer.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>Fragments of uneven sizes, each its own array.</summary>
    private static byte[][] Fragments(int count, int seed)
    {
        var random = new Random(seed);
        // ToArray fixes the random content once. Left lazy, each enumeration would draw new bytes
        // and the expected data would no longer match what was written.
        return Enumerable.Range(0, count).Select(_ =>
        {
            var b = new byte[random.Next(1, 5000)];
            random.NextBytes(b);
            return b;
        }).ToArray();
    }

    private void WriteAll(byte[][] fragments, int from = 0)
    {
        for (int i = from; i < fragments.Length; i++) _writer.Write(i, fragments[i], fragments[i].Length);
    }

    /// <summary>Finishes and waits (bounded) for the finish to run; null when it was dropped.</summary>
    private Exception? FinishAndWait(out bool ran)
    {
        var done = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _writer.Finish(e => done.TrySetResult(e));
        // Wait returns false after the time limit instead of throwing. The flag is needed because
        // a null result alone could mean either a finish without error or one that never ran.
        ran = done.Task.Wait(DownloadFixture.Bound);
        return ran ? done.Task.Result : null;
    }

    private void AssertEachGivenBackOnce(int count)
    {
        // Buffers may still be on their way back when the finish has run, hence the wait for the
        // number of distinct owners before the counts are compared.
        DownloadFixture.WaitUntil(() => _givenBack.Count == count);
        Assert.All(Enumerable.Range(0, count), i => Assert.Equal(1, _givenBack.GetValueOrDefault(i)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Many_fragments_land_in_order_and_the_hash_equals_a_one_shot_hash(bool md5Hash)
    {
        var hash = md5Hash ? FragmentHash.Md5 : FragmentHash.Crc32;
        var fragments = Fragments(400, 7);
        var whole = fragments.SelectMany(f => f).ToArray();
        string path = Path.Combine(_dir, "bundle");
        // A buffer size of 1 turns off FileStream's own buffering, so each write goes to the
        // operating system directly.
        _writer.Open(() => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1), hash);
        WriteAll(fragments);
        Assert.False(_writer.TakeHash(out _, out _)); // not while the file is open

        Assert.Null(FinishAndWait(out bool ran));
        Assert.True(ran);
        Assert.False(_writer.IsOpen);
        Assert.Equal(whole, File.ReadAllBytes(path));
        Assert.Equal(whole.Length, Volatile.Read(ref _lastLength));
        AssertEachGivenBackOnce(fragments.Length);
        Assert.Empty(_failures);

        Assert.True(_writer.TakeHash(out string? md5, out uint? crc));
        if (md5Hash) Assert.Equal(Convert.ToHexStringLower(MD5.HashData(whole)), md5);
        else Assert.Equal(Crc32.HashToUInt32(whole), crc);
        Assert.False(_writer.TakeHash(out _, out _)); // taken once
    }

    [Fact]
    public void A_failed_write_is_reported_once_and_what_follows_is_dropped_but_given_back()
    {
        var fragments = Fragments(12, 3);
        var disk = new ProbeStream(failAt: 2); // the third write meets a full disk
        _writer.Open(() => disk, FragmentHash.Md5);
        WriteAll(fragments);

        // The finish still runs and carries no error; the failed write is reported through the
        // failure callback alone.
        Assert.Null(FinishAndWait(out bool ran));
        Assert.True(ran);
        var (owner, error) = Assert.Single(_failures);
        Assert.Equal(2, owner);
        Assert.Equal("No space left on device", error.Message);
        // The probe fails only at write number 2 and would accept later ones, so finding just
        // fragments 0 and 1 proves that the writer stopped writing.
        Assert.Equal(fragments.Take(2).SelectMany(f => f), disk.Written);
        Assert.True(disk.Closed);
        AssertEachGivenBackOnce(fragments.Length);
        Assert.False(_writer.TakeHash(out _, out _)); // the hash does not cover a file that lost fragments
    }

    [Fact]
    public void A_file_that_cannot_be_created_leaves_nothing_open_and_later_fragments_are_only_given_back()
    {
        string gone = Path.Combine(_dir, "deleted");
        // Creating and then deleting the folder makes sure the parent is missing. FileMode.Create
        // does not create folders, so the open throws, and the exception must reach the caller of
        // Open.
        Directory.CreateDirectory(gone);
        Directory.Delete(gone);
        Assert.Throws<DirectoryNotFoundException>(() =>
            _writer.Open(() => new FileStream(Path.Combine(gone, "bundle"), FileMode.Create, FileAccess.Write), FragmentHash.Crc32));
        Assert.False(_writer.IsOpen);

        var fragments = Fragments(5, 4);
        WriteAll(fragments);
        Assert.Null(FinishAndWait(out _));
        AssertEachGivenBackOnce(fragments.Length);
        Assert.Empty(_failures); // nothing was written into a file, so no write failed
        Assert.False(_writer.TakeHash(out _, out _));
    }

    [Fact]
    public void Dispose_while_a_write_runs_closes_the_file_after_it_drops_the_rest_and_gives_every_buffer_back_once()
    {
        var fragments = Fragments(20, 5);
        // Holding write 0 keeps the other 19 fragments waiting behind it, which gives the dispose
        // something to drop.
        var disk = new ProbeStream(holdAt: 0);
        _writer.Open(() => disk, FragmentHash.Md5);
        WriteAll(fragments);
        Assert.True(disk.Holding.Wait(DownloadFixture.Bound), "the first write did not start");

        // Dispose waits for the running write, under the writer's lock; it has stopped the writer before that.
        var disposing = new Thread(_writer.Dispose) { IsBackground = true };
        disposing.Start();
        // The release must come after the writer is marked disposed. Released earlier, it could go
        // on to fragment 1, and the check that only fragment 0 was written would fail.
        DownloadFixture.WaitUntil(() => _writer.IsDisposed);
        disk.Release();
        Assert.True(disposing.Join(DownloadFixture.Bound), "dispose did not end");
        Assert.True(disk.Closed);

        // After the dispose the finish is dropped and a fragment is only given back; the stages keep their order,
        // so once that fragment is back the finish has been passed over.
        bool finished = false;
        _writer.Finish(_ => finished = true);
        _writer.Write(fragments.Length, new byte[10], 10);
        AssertEachGivenBackOnce(fragments.Length + 1);
        Assert.False(finished);
        Assert.Equal(fragments[0], disk.Written);
        Assert.Empty(_failures);
        Assert.False(_writer.TakeHash(out _, out _));
    }

    /// <summary>A write-only stream that keeps what it got, fails at one write or holds one until released.</summary>
    private sealed class ProbeStream(int failAt = -1, int holdAt = -1) : Stream
    {
        /// <summary>
        /// Locked on each access, since the test may read while a write is under way. It is not
        /// disposed with the stream, so Written still works after closing.
        /// </summary>
        private readonly MemoryStream _got = new();
        private readonly ManualResetEventSlim _release = new();
        private int _writes;

        public ManualResetEventSlim Holding { get; } = new();
        public bool Closed { get; private set; }

        public byte[] Written
        {
            get { lock (_got) return _got.ToArray(); }
        }

        public void Release() => _release.Set();

        public override void Write(byte[] buffer, int offset, int count)
        {
            ObjectDisposedException.ThrowIf(Closed, this);
            // Numbers start at 0, so the default of -1 for failAt and holdAt matches no write. The
            // count goes up before the throw, which is why only one write fails.
            int n = _writes++;
            if (n == failAt) throw new IOException("No space left on device");
            if (n == holdAt)
            {
                // Signals first and then blocks without a time limit, so a test that uses holdAt
                // has to call Release. The bytes are stored only after that.
                Holding.Set();
                _release.Wait();
            }
            lock (_got) _got.Write(buffer, offset, count);
        }

        protected override void Dispose(bool disposing)
        {
            Closed = true;
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => !Closed;
        /// <summary>
        /// Asking this stream for its length or position throws, so a writer has to keep count of
        /// the bytes itself.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

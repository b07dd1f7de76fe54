/*
 * Tests the checksums, file sizes and free-space figures that GameUtility reports, against
 * published check values and the .NET library's own hashes. File1 puts the input bytes in the
 * world's root folder, and FakeDevice stands in for the machine's memory and storage. GameUtility
 * keeps its last-error text and device query in static members, so HostState.Reset runs on both
 * sides of each test. Many tests read the last error at the end to tell a recorded failure from a
 * silent one.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using TestSupport;

namespace Host.Tests.Foundation;

public sealed class GameUtilityChecksumTests : IDisposable
{
    private readonly TestWorld _w = new("crc");

    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// state is reset.
    /// </summary>
    public GameUtilityChecksumTests() => HostState.Reset();

    public void Dispose()
    {
        HostState.Reset();
        _w.Dispose();
    }

    /// <summary>
    /// Returns the full path, so a call can be nested in the check that uses the file. A file of
    /// the same name is overwritten.
    /// </summary>
    private string File1(string name, byte[] bytes)
    {
        string p = Path.Combine(_w.Root, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    [Fact]
    public void Crc32_of_texts_and_files_is_the_ieee_value()
    {
        Assert.Equal(0xCBF43926u, GameUtility.GetStringCrc("123456789"));
        // A repeated call must agree with the first: nothing may carry over from one checksum to
        // the next.
        Assert.Equal(GameUtility.GetStringCrc("123456789"), GameUtility.GetStringCrc("123456789"));
        Assert.Equal(0u, GameUtility.GetStringCrc(""));
        Assert.Equal(0u, GameUtility.GetStringCrc(null));
        // 605 characters of three bytes each make 1,815 bytes of UTF-8.
        string chinese = "中文资源包" + new string('字', 600); // past the stack buffer
        Assert.Equal(Crc32.HashToUInt32(Encoding.UTF8.GetBytes(chinese)), GameUtility.GetStringCrc(chinese));

        string digits = File1("digits", Encoding.ASCII.GetBytes("123456789"));
        Assert.Equal(0xCBF43926u, GameUtility.GetCrc(digits));
        Assert.Equal(0u, GameUtility.GetCrc(File1("empty", Array.Empty<byte>())));
        // An empty path gives 0 just as an empty file does, and records no error.
        Assert.Equal(0u, GameUtility.GetCrc(""));

        var big = new byte[3 * 1024 * 1024 + 17]; // several reads
        // The fixed seed makes a failure repeatable.
        new Random(7).NextBytes(big);
        Assert.Equal(Crc32.HashToUInt32(big), GameUtility.GetCrc(File1("big", big)));
        Assert.Null(GameUtility.GetLastError(false));
    }

    [Fact]
    public void CheckCrc_accepts_zero_without_reading_and_compares_otherwise()
    {
        string digits = File1("digits", Encoding.ASCII.GetBytes("123456789"));
        Assert.True(GameUtility.CheckCrc(digits, 0xCBF43926u));
        Assert.False(GameUtility.CheckCrc(digits, 0xCBF43927u));
        // An expected value of 0 passes at once, even for a missing file, and records nothing.
        // With 1 the file has to be read, so GetCrc records its failure and the check is false.
        Assert.True(GameUtility.CheckCrc(Path.Combine(_w.Root, "missing"), 0));
        Assert.Null(GameUtility.GetLastError(false));
        Assert.False(GameUtility.CheckCrc(Path.Combine(_w.Root, "missing"), 1));
        Assert.StartsWith("GetCrc ", GameUtility.GetLastError(true));
    }

    [Fact]
    public void Md5_is_32_lower_case_digits_and_a_missing_file_raises_without_recording()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameUtility.GetMD5(File1("abc", Encoding.ASCII.GetBytes("abc"))));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", GameUtility.GetMD5(File1("empty", Array.Empty<byte>())));
        var big = new byte[2 * 1024 * 1024 + 5];
        new Random(3).NextBytes(big);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(big)), GameUtility.GetMD5(File1("big", big)));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameUtility.GetStringMD5("abc"));

        // GetCrc returns 0 and records a missing file; GetMD5 lets the exception reach the caller
        // and leaves the last error empty.
        Assert.Throws<FileNotFoundException>(() => GameUtility.GetMD5(Path.Combine(_w.Root, "missing")));
        Assert.Null(GameUtility.GetLastError(false));
    }

    [Fact]
    public void Md5_and_crc_on_many_threads_agree_with_the_library()
    {
        // ToArray writes the files and computes the expected hashes before the parallel part
        // starts.
        var files = Enumerable.Range(0, 8).Select(i =>
        {
            var b = new byte[200_000 + i];
            new Random(i).NextBytes(b);
            return (path: File1("f" + i, b), md5: Convert.ToHexStringLower(MD5.HashData(b)), crc: Crc32.HashToUInt32(b));
        }).ToArray();
        var bad = new System.Collections.Concurrent.ConcurrentBag<string>();
        // 64 rounds over 8 files hash each file 8 times on up to 8 threads, so hash state shared
        // between threads would show up as a mismatch. Failures are collected and asserted
        // afterwards on the test's thread.
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var f = files[i % files.Length];
            if (GameUtility.GetMD5(f.path) != f.md5) bad.Add("md5 " + i);
            if (GameUtility.GetCrc(f.path) != f.crc) bad.Add("crc " + i);
        });
        Assert.Empty(bad);
    }

    [Fact]
    public void GetFileSize_is_minus_one_for_a_missing_file()
    {
        // -1 keeps a missing file apart from an empty one, which gives 0.
        Assert.Equal(-1, GameUtility.GetFileSize(Path.Combine(_w.Root, "missing")));
        Assert.Equal(0, GameUtility.GetFileSize(File1("empty", Array.Empty<byte>())));
        Assert.Equal(5, GameUtility.GetFileSize(File1("five", new byte[5])));
    }

    /// <summary>
    /// Answers with fixed numbers, or throws the given exception from both methods. AskedPath is
    /// set before the throw, so it is known in either case.
    /// </summary>
    private sealed class FakeDevice(long memory, long storage, Exception? fail = null) : IDeviceQuery
    {
        public string? AskedPath;
        public long AvailableMemoryBytes() => fail != null ? throw fail : memory;
        public long AvailableStorageBytes(string path)
        {
            AskedPath = path;
            return fail != null ? throw fail : storage;
        }
    }

    /// <summary>
    /// One MB is 1,000,000 bytes here, not 1,048,576: 999,999 gives 0 and 1,999,999 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(999_999L, 0)]
    [InlineData(1_000_000L, 1)]
    [InlineData(1_999_999L, 1)]
    [InlineData(50_000_000L, 50)]
    [InlineData(64_000_000_000L, 64000)]
    public void Free_memory_and_storage_are_truncated_whole_MB(long bytes, int mb)
    {
        var fake = new FakeDevice(bytes, bytes);
        GameUtility.DeviceQuery = fake;
        Assert.Equal(mb, GameUtility.GetFreeMemory());
        Assert.Equal(mb, GameUtility.GetFreeDiskSpace());
        // Disk space must be asked for the persistent data folder.
        Assert.Equal(_w.Persistent, fake.AskedPath);
        Assert.Contains("GetFreeMemory=" + mb, _w.Log.Messages);
        Assert.Contains("GetFreeDiskSpace=" + mb, _w.Log.Messages);
    }

    [Fact]
    public void A_failing_device_query_gives_minus_one_records_it_and_still_logs_the_value()
    {
        GameUtility.DeviceQuery = new FakeDevice(0, 0, new IOException("boom"));
        Assert.Equal(-1, GameUtility.GetFreeMemory());
        Assert.Equal(-1, GameUtility.GetFreeDiskSpace());
        // The two messages follow each other in call order with no separator.
        Assert.Equal("GetFreeMemory Exception:boomGetFreeDiskSpace Exception:boom", GameUtility.GetLastError(true));
        Assert.Contains("GetFreeMemory=-1", _w.Log.Messages);
        Assert.Contains("GetFreeDiskSpace=-1", _w.Log.Messages);
    }

    [Fact]
    public void The_desktop_device_query_reads_real_values()
    {
        var q = new SystemDeviceQuery();
        Assert.True(q.AvailableMemoryBytes() > 0);
        Assert.True(q.AvailableStorageBytes(_w.Persistent) > 0);
        // A folder that does not exist yet must still give a figure.
        Assert.True(q.AvailableStorageBytes(Path.Combine(_w.Persistent, "not", "made", "yet")) > 0);
        Assert.True(GameUtility.GetFreeDiskSpace() >= 0);

        // A kB counts as 1,024 bytes, and the MemTotal line before it is passed over. Without a
        // MemAvailable line the parser throws instead of returning 0.
        Assert.Equal(2048L * 1024, SystemDeviceQuery.ParseMemAvailable(new[] { "MemTotal:  9999 kB", "MemAvailable:    2048 kB" }));
        Assert.Throws<InvalidDataException>(() => SystemDeviceQuery.ParseMemAvailable(new[] { "MemTotal: 1 kB" }));
    }
}

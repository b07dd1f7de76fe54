using System.IO.Hashing;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// CRC-32 and MD5 of a 64 MiB bundle-sized file through GameUtility, against the libraries hashing the same
/// file (the baselines) and the same bytes already in memory. Goal: GameUtility within 5% of the baseline.
/// </summary>
// Baseline: the CRC-32 and MD5 of System.IO.Hashing and .NET over the same file. Goal: GameUtility within 5% of the baseline.
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ChecksumBench
{
    private const int Size = 64 * 1024 * 1024;
    private string _path = "";
    private byte[] _bytes = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        _bytes = new byte[Size];
        new Random(42).NextBytes(_bytes);
        _path = Path.Combine(Path.GetTempPath(), "slothost-bench-checksum-" + Environment.ProcessId + ".bin");
        File.WriteAllBytes(_path, _bytes);
        if (GameUtility.GetCrc(_path) != Crc32.HashToUInt32(_bytes)) throw new InvalidOperationException("CRC mismatch");
        if (GameUtility.GetMD5(_path) != Convert.ToHexStringLower(MD5.HashData(_bytes))) throw new InvalidOperationException("MD5 mismatch");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true, Description = "Crc32 library, file")]
    [BenchmarkCategory("CRC32")]
    public uint Crc32LibraryFile()
    {
        using var fs = File.OpenRead(_path);
        var crc = new Crc32();
        crc.Append(fs);
        return crc.GetCurrentHashAsUInt32();
    }

    [Benchmark(Description = "Crc32 library, memory")]
    [BenchmarkCategory("CRC32")]
    public uint Crc32LibraryMemory() => Crc32.HashToUInt32(_bytes);

    [Benchmark(Description = "GameUtility.GetCrc")]
    [BenchmarkCategory("CRC32")]
    public uint GameUtilityCrc() => GameUtility.GetCrc(_path);

    [Benchmark(Baseline = true, Description = "MD5.HashData, file")]
    [BenchmarkCategory("MD5")]
    public byte[] Md5LibraryFile()
    {
        using var fs = File.OpenRead(_path);
        return MD5.HashData(fs);
    }

    [Benchmark(Description = "MD5.HashData, memory")]
    [BenchmarkCategory("MD5")]
    public byte[] Md5LibraryMemory() => MD5.HashData(_bytes);

    [Benchmark(Description = "GameUtility.GetMD5")]
    [BenchmarkCategory("MD5")]
    public string GameUtilityMd5() => GameUtility.GetMD5(_path);
}

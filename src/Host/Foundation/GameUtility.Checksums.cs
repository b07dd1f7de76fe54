using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Engine;

public static partial class GameUtility
{
    // Large reads keep the per-call overhead far below the hashing cost on big bundles.
    private const int HashBufferSize = 1 << 20;

    private static IDeviceQuery s_deviceQuery = new SystemDeviceQuery();

    /// <summary>Where free memory and storage come from; tests put a fake here.</summary>
    internal static IDeviceQuery DeviceQuery
    {
        get => Volatile.Read(ref s_deviceQuery);
        set => Volatile.Write(ref s_deviceQuery, value ?? new SystemDeviceQuery());
    }

    /// <summary>CRC-32 (IEEE) of the text's UTF-8 bytes; 0 for an empty text.</summary>
    public static uint GetStringCrc(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        try
        {
            int max = Encoding.UTF8.GetMaxByteCount(str.Length);
            if (max <= 1024)
            {
                Span<byte> small = stackalloc byte[max];
                int n = Encoding.UTF8.GetBytes(str, small);
                return Crc32.HashToUInt32(small[..n]);
            }
            return Crc32.HashToUInt32(Encoding.UTF8.GetBytes(str));
        }
        catch (Exception e)
        {
            SetLastError("GetStringCrc " + e.Message);
            return 0;
        }
    }

    /// <summary>CRC-32 (IEEE) of the whole file; 0 for an empty path or a file that cannot be read.</summary>
    public static uint GetCrc(string path)
    {
        if (string.IsNullOrEmpty(path)) return 0;
        byte[]? buffer = null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 0, FileOptions.SequentialScan);
            buffer = ArrayPool<byte>.Shared.Rent(HashBufferSize);
            var crc = new Crc32();
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0) crc.Append(buffer.AsSpan(0, n));
            return crc.GetCurrentHashAsUInt32();
        }
        catch (Exception e)
        {
            SetLastError("GetCrc " + e.Message);
            return 0;
        }
        finally
        {
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>True when no value is expected (0) or the file's CRC-32 matches.</summary>
    public static bool CheckCrc(string path, uint crc) => crc == 0 || GetCrc(path) == crc;

    /// <summary>The file's length in bytes, -1 when it does not exist.</summary>
    public static long GetFileSize(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : -1;
    }

    /// <summary>MD5 of the whole file as 32 lower-case hex digits. Errors reach the caller.</summary>
    public static string GetMD5(string path)
    {
        // Each call hashes with its own calculator, so callers on different threads never share one.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(HashBufferSize);
        try
        {
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        Span<byte> digest = stackalloc byte[16];
        md5.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string GetStringMD5(string? str) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str ?? "")));

    /// <summary>Bytes to whole MB (1,000,000 bytes) the way the device queries report them: float maths, truncated.</summary>
    internal static int ToMB(long bytes) => (int)((float)bytes * 1e-6f);

    public static int GetFreeMemory()
    {
        int value;
        try { value = ToMB(DeviceQuery.AvailableMemoryBytes()); }
        catch (Exception e)
        {
            SetLastError("GetFreeMemory Exception:" + e.Message);
            value = -1;
        }
        Debug.Log("GetFreeMemory=" + value.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    public static int GetFreeDiskSpace()
    {
        int value;
        try { value = ToMB(DeviceQuery.AvailableStorageBytes(Application.persistentDataPath)); }
        catch (Exception e)
        {
            SetLastError("GetFreeDiskSpace Exception:" + e.Message);
            value = -1;
        }
        Debug.Log("GetFreeDiskSpace=" + value.ToString(CultureInfo.InvariantCulture));
        return value;
    }
}

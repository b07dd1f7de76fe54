using System.Globalization;

/// <summary>Desktop sources: MemAvailable on Linux (the GC's view elsewhere) and the data folder's partition.</summary>
internal sealed class SystemDeviceQuery : IDeviceQuery
{
    private const string MemInfoPath = "/proc/meminfo";

    public long AvailableMemoryBytes()
    {
        if (OperatingSystem.IsLinux() && File.Exists(MemInfoPath)) return ParseMemAvailable(File.ReadLines(MemInfoPath));
        var info = GC.GetGCMemoryInfo();
        return Math.Max(0, info.TotalAvailableMemoryBytes - info.MemoryLoadBytes);
    }

    /// <summary>The "MemAvailable:" line of /proc/meminfo, which is in kB.</summary>
    internal static long ParseMemAvailable(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            if (!line.StartsWith("MemAvailable:", StringComparison.Ordinal)) continue;
            var parts = line.Substring("MemAvailable:".Length).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 1 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
            {
                if (parts.Length >= 2 && parts[1] != "kB") throw new FormatException("MemAvailable has unit " + parts[1]);
                return checked(kb * 1024);
            }
            throw new FormatException("MemAvailable line is malformed: " + line);
        }
        throw new InvalidDataException("MemAvailable missing from " + MemInfoPath);
    }

    public long AvailableStorageBytes(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("The data folder is not set.", nameof(path));
        // The folder may not exist yet; its nearest existing parent sits on the same partition.
        var dir = new DirectoryInfo(Path.GetFullPath(path));
        while (!dir.Exists && dir.Parent != null) dir = dir.Parent;
        string name = OperatingSystem.IsWindows() ? Path.GetPathRoot(dir.FullName)! : dir.FullName;
        return new DriveInfo(name).AvailableFreeSpace;
    }
}

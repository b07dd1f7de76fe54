/// <summary>The device facts behind <c>GameUtility.GetFreeMemory</c> and <c>GetFreeDiskSpace</c>, in bytes.</summary>
internal interface IDeviceQuery
{
    /// <summary>Physical memory available to new work.</summary>
    long AvailableMemoryBytes();

    /// <summary>Free bytes available to this user on the partition that holds <paramref name="path"/>.</summary>
    long AvailableStorageBytes(string path);
}

namespace Tavro;

/// <summary>Unix milliseconds, as the game server and the scripts count time.</summary>
public static class DateTimeUtilities
{
    private static readonly long s_epochTicks = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).Ticks;

    /// <summary>Milliseconds since 1970-01-01 00:00, truncated; the zone marker of the value is ignored.</summary>
    public static long DateTimeToUnixMs(DateTime dateTime)
    {
        long ticks = dateTime.Ticks - s_epochTicks;
        if (ticks < 0) throw new ArgumentException("DateTime value may not be before the epoch", nameof(dateTime));
        return ticks / TimeSpan.TicksPerMillisecond;
    }

    public static DateTime UnixMsToDateTime(long unixMs) =>
        new DateTime(s_epochTicks, DateTimeKind.Unspecified).AddMilliseconds(unixMs);

    public static long CurrentUnixMs() => DateTimeToUnixMs(DateTime.UtcNow);
}

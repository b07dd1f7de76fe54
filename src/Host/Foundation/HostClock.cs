using System.Globalization;
using Engine;

/// <summary>
/// The host's "now" in local time: the world's clock while a world exists (so a manual clock drives the texts
/// too), the system's otherwise. Any thread.
/// </summary>
internal static class HostClock
{
    public static DateTime Now => (World.CurrentOrNull?.Clock.UtcNow ?? DateTime.UtcNow).ToLocalTime();

    /// <summary>The local time of day, "HH:mm:ss".</summary>
    public static string TimeOfDay => Now.ToString("HH':'mm':'ss", CultureInfo.InvariantCulture);
}

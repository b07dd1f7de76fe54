using System.Security.Cryptography;
using System.Text;

namespace SDK;

/// <summary>Time and digest helpers; the localization library takes its last-update time from <see cref="TotalSeconds"/>.</summary>
[Engine.Scripting.ScriptHidden]
public static class Utils
{
    private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Seconds since 1970-01-01 on the value's own clock (no time-zone conversion), cut toward zero.</summary>
    public static long TotalSeconds(DateTime dateTime) => (long)(dateTime.Ticks - s_epoch.Ticks) / TimeSpan.TicksPerSecond;

    public static string GetMD5_32(string str) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str ?? "")));

    public static string GetMD5_16(string str) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(str ?? "")), 4, 8);
}

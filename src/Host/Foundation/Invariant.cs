using System.Globalization;

/// <summary>
/// Numbers and composite formats in the invariant culture, for log lines, reports and files that must read the
/// same on every device.
/// </summary>
internal static class Invariant
{
    public static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string I(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static string I(uint v) => v.ToString(CultureInfo.InvariantCulture);

    public static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}

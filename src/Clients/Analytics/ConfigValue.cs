using System.Globalization;

namespace Clients.Analytics;

/// <summary>One remote-configuration value, read as the type the caller wants; missing values read as empty, 0 and false.</summary>
public readonly struct ConfigValue
{
    internal ConfigValue(string? text) { StringValue = text ?? ""; }

    public string StringValue { get; }
    public long LongValue => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public bool BooleanValue => StringValue is "true" or "1";
}

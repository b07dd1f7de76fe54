/*
 * Holds optional user id and start callback; the log level defaults to INFO.
 */
namespace Clients.Ads;

public sealed class ISAdQualityConfig
{
    public string? UserId { get; set; }
    public ISAdQualityInitCallback? AdQualityInitCallback { get; set; }
    public ISAdQualityLogLevel LogLevel { get; set; } = ISAdQualityLogLevel.INFO;
}

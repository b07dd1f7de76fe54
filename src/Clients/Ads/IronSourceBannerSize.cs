namespace Clients.Ads;

/// <summary>A banner size in points; <see cref="BANNER"/> is the client's standard one.</summary>
public sealed class IronSourceBannerSize(int width, int height, string description)
{
    public static readonly IronSourceBannerSize BANNER = new(320, 50, "BANNER");
    public int Width { get; } = width;
    public int Height { get; } = height;
    public string Description { get; } = description;
}

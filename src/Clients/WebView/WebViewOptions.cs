namespace Clients.WebView;

/// <summary>
/// How a web view is set up when it starts. The desktop stand-in records them; only what a desktop can show
/// (none of these) changes its drawing.
/// </summary>
public sealed class WebViewOptions
{
    public bool Transparent { get; set; }
    public bool Zoom { get; set; } = true;

    /// <summary>The user agent to send; empty for the platform's default.</summary>
    public string UserAgent { get; set; } = "";
    public int CornerRadius { get; set; }
    public bool ForceDarkMode { get; set; }

    /// <summary>On iOS, the modern web view and its content mode.</summary>
    public bool IosModernWebView { get; set; } = true;
    public int IosContentMode { get; set; }
    public bool AllowLinkPreview { get; set; } = true;
    public bool AllowBackForwardGestures { get; set; } = true;

    /// <summary>Shown apart from the game view instead of over it.</summary>
    public bool Separated { get; set; }
}

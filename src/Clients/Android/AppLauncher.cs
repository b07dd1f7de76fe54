namespace Clients.Android;

/// <summary>
/// The app-launcher package: opens another Android application on a link. On Android it goes through the
/// host's helper (<see cref="Opener"/>, registered by the host); elsewhere it answers false and calls nothing.
/// </summary>
public static class AppLauncher
{
    /// <summary>The host's opener: (package name, link) to whether the application was there.</summary>
    public static Func<string, string, bool>? Opener { get; set; }

    public static bool OpenApplication(string packageName, string urlScheme)
    {
        if (Engine.Application.platform != Engine.RuntimePlatform.Android) return false;
        return Opener?.Invoke(packageName ?? "", urlScheme ?? "") ?? false;
    }

    internal static void ResetState() => Opener = null;
}

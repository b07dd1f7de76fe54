namespace Engine;

/// <summary>Settings for a new world: folders, identity, clock and preferences file.</summary>
public sealed class WorldOptions
{
    public IClock? Clock { get; set; }
    public AppInfo? App { get; set; }

    /// <summary>Preferences file; null means "prefs.json" in the persistent data folder, "" keeps them in memory.</summary>
    public string? PreferencesPath { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}

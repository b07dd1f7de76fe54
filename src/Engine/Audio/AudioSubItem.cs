namespace Engine;

/// <summary>One registered sound: its name and the clip it plays. Hooks may replace the clip before it plays.</summary>
public sealed class AudioSubItem
{
    public AudioSubItem(string name, AudioClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AudioClip Clip { get; set; }
}

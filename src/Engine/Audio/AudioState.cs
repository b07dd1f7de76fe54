namespace Engine;

/// <summary>The sound state of one world: its audio manager, the global mute and the sub-item hook.</summary>
internal sealed class AudioState
{
    public AudioManager? Manager { get; set; }
    public bool Muted { get; set; }
    public event Action<string, string>? BeforePlaySubItem;
    public event Action<AudioSubItem>? PlayingSubItem;

    public void RaisePlayingSubItem(AudioSubItem subItem)
    {
        try { PlayingSubItem?.Invoke(subItem); } catch (Exception e) { Debug.LogException(e); }
    }

    public void RaiseBeforePlaySubItem(string item, string subItem)
    {
        try { BeforePlaySubItem?.Invoke(item, subItem); } catch (Exception e) { Debug.LogException(e); }
    }
}

namespace Engine;

/// <summary>
/// Named sound items and one global mute. Items are registered with their clips (from bundles) and played by
/// name; a hook runs before a sub-item plays (the language manager picks localized voices there). The instance,
/// the mute and the hook are the current world's; the device is the process's.
/// </summary>
public sealed class AudioManager : MonoBehaviour
{
    private readonly Dictionary<string, AudioSubItem> _items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioSource> _playing = new(StringComparer.Ordinal);

    /// <summary>The device the player installed; null plays nothing (headless, tests, no audio hardware).</summary>
    public static IAudioBackend? Backend { get; set; }

    /// <summary>Raised with the item and sub-item name before a sub-item plays.</summary>
    public static event Action<string, string>? BeforePlaySubItem
    {
        add => World.Current.Audio.BeforePlaySubItem += value;
        remove => World.Current.Audio.BeforePlaySubItem -= value;
    }

    /// <summary>Raised with the sub-item about to play; a handler may replace its clip (the replacement stays).</summary>
    public static event Action<AudioSubItem>? PlayingSubItem
    {
        add => World.Current.Audio.PlayingSubItem += value;
        remove => World.Current.Audio.PlayingSubItem -= value;
    }

    public static AudioManager Instance
    {
        get
        {
            var audio = World.Current.Audio;
            if (audio.Manager is null || audio.Manager.IsDestroyed)
            {
                var go = new GameObject("AudioManager");
                DontDestroyOnLoad(go);
                audio.Manager = go.AddComponent<AudioManager>();
            }
            return audio.Manager;
        }
    }

    public static bool Muted
    {
        get => World.CurrentOrNull?.Audio.Muted ?? false;
        set
        {
            // Without a world there is nothing playing and nothing to keep the setting for.
            if (World.CurrentOrNull?.Audio is not AudioState audio) return;
            audio.Muted = value;
            if (audio.Manager is null || audio.Manager.IsDestroyed) return;
            foreach (var s in audio.Manager._playing.Values) if (s) s.ApplyMute();
        }
    }

    public bool mute { get => Muted; set => Muted = value; }

    public void RegisterItem(string name, AudioClip clip)
    {
        if (string.IsNullOrEmpty(name) || clip == null) return;
        _items[name] = new AudioSubItem(name, clip);
    }

    public AudioSubItem? GetSubItem(string name) => name != null && _items.TryGetValue(name, out var item) ? item : null;

    public void UnregisterItem(string name) { Stop(name); _items.Remove(name); }
    public bool HasItem(string name) => name != null && _items.ContainsKey(name);

    /// <summary>Plays a registered item; an unknown name is logged and ignored.</summary>
    public void Play(string name, bool loop = false, float volume = 1f)
    {
        if (name == null || !_items.TryGetValue(name, out var item)) { Debug.LogWarning("[Audio] no audio item " + (name ?? "null")); return; }
        var clip = item.Clip;
        if (!_playing.TryGetValue(name, out var src) || !src)
        {
            var go = new GameObject("Audio_" + name);
            go.transform.SetParent(transform, false);
            src = go.AddComponent<AudioSource>();
            src.playOnAwake = false;
            _playing[name] = src;
        }
        src.clip = clip;
        src.loop = loop;
        src.volume = volume;
        src.Play();
    }

    public void PlaySubItem(string item, string subItem, bool loop = false, float volume = 1f)
    {
        World.Current.Audio.RaiseBeforePlaySubItem(item, subItem);
        if (GetSubItem(item + "/" + subItem) is { } sub) World.Current.Audio.RaisePlayingSubItem(sub);
        Play(item + "/" + subItem, loop, volume);
    }

    public void Stop(string name)
    {
        if (name != null && _playing.TryGetValue(name, out var src) && src) src.Stop();
    }

    public void StopAll() { foreach (var s in _playing.Values) if (s) s.Stop(); }
    public bool IsPlaying(string name) => name != null && _playing.TryGetValue(name, out var s) && s && s.isPlaying;

    protected internal override void Update()
    {
        try { Backend?.Update(); } catch (Exception e) { Debug.LogException(e); }
    }

    protected internal override void OnDestroy()
    {
        var audio = World.Current.Audio;
        if (ReferenceEquals(audio.Manager, this)) audio.Manager = null;
    }
}

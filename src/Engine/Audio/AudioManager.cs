namespace Engine;

/// <summary>
/// Named sound items and one global mute. Items are registered with their clips (from bundles) and played by
/// name; a hook runs before a sub-item plays (the language manager picks localized voices there).
/// </summary>
public sealed class AudioManager : MonoBehaviour
{
    private static AudioManager? s_instance;
    private static bool s_muted;
    private readonly Dictionary<string, AudioClip> _items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioSource> _playing = new(StringComparer.Ordinal);

    /// <summary>The device the player installed; null plays nothing (headless, tests, no audio hardware).</summary>
    public static IAudioBackend? Backend { get; set; }

    /// <summary>Raised with the item and sub-item name before a sub-item plays.</summary>
    public static event Action<string, string>? BeforePlaySubItem;

    public static AudioManager Instance
    {
        get
        {
            if (s_instance is null || s_instance.IsDestroyed)
            {
                var go = new GameObject("AudioManager");
                DontDestroyOnLoad(go);
                s_instance = go.AddComponent<AudioManager>();
            }
            return s_instance;
        }
    }

    public static bool Muted
    {
        get => s_muted;
        set
        {
            s_muted = value;
            if (s_instance is null || s_instance.IsDestroyed) return;
            foreach (var s in s_instance._playing.Values) if (s) s.ApplyMute();
        }
    }

    public bool mute { get => Muted; set => Muted = value; }

    public void RegisterItem(string name, AudioClip clip)
    {
        if (string.IsNullOrEmpty(name) || clip == null) return;
        _items[name] = clip;
    }

    public void UnregisterItem(string name) { Stop(name); _items.Remove(name); }
    public bool HasItem(string name) => name != null && _items.ContainsKey(name);

    /// <summary>Plays a registered item; an unknown name is logged and ignored.</summary>
    public void Play(string name, bool loop = false, float volume = 1f)
    {
        if (name == null || !_items.TryGetValue(name, out var clip)) { Debug.LogWarning("[Audio] no audio item " + (name ?? "null")); return; }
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
        try { BeforePlaySubItem?.Invoke(item, subItem); } catch (Exception e) { Debug.LogException(e); }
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

    protected internal override void OnDestroy() { if (ReferenceEquals(s_instance, this)) s_instance = null; }
}

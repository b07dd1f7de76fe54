/*
 * Plays a clip through the installed backend, or only tracks time when no device took the sound.
 * Play stops the previous sound, then stores a handle and a start time; Stop clears both. Volume
 * and mute changes go to the device only while a handle is held. Awake marks the source as not
 * started, so it has to run before isPlaying is meaningful.
 */
namespace Engine;

/// <summary>Plays one clip at a time on its object.</summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>
    /// -1 means no device sound belongs to this source; only handles of 0 or more are sent to the
    /// backend.
    /// </summary>
    private int _handle = -1;
    private float _volume = 1f;
    private float _startedAt;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool mute { get; set; }
    public float pitch { get; set; } = 1f;

    public float volume
    {
        get => _volume;
        set { _volume = Mathf.Clamp01(value); if (_handle >= 0) AudioManager.Backend?.SetVolume(_handle, EffectiveVolume); }
    }

    private float EffectiveVolume => mute || AudioManager.Muted ? 0f : _volume;

    /// <summary>True from Play until the clip ends (by its length when no device plays it) or Stop.</summary>
    public bool isPlaying
    {
        get
        {
            if (_handle >= 0 && AudioManager.Backend is IAudioBackend b) return b.IsPlaying(_handle);
            if (_startedAt < 0 || clip == null) return false;
            // Without a device the clock decides: a 2-second clip started at 10.0 counts as
            // playing until 12.0, a looping one until Stop.
            return loop || Time.unscaledTime - _startedAt < clip.length;
        }
    }

    protected internal override void Awake() { _startedAt = -1; }
    protected internal override void OnEnable() { if (playOnAwake && clip != null) Play(); }
    protected internal override void OnDisable() => Stop();

    public void Play()
    {
        Stop();
        if (clip == null) return;
        _startedAt = Time.unscaledTime;
        try { _handle = AudioManager.Backend?.Play(clip, EffectiveVolume, loop) ?? -1; }
        catch (Exception e) { Debug.LogException(e); _handle = -1; }
    }

    /// <summary>
    /// The handle is not kept, so Stop and later volume changes do not reach this sound.
    /// </summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        try { AudioManager.Backend?.Play(oneShot, mute || AudioManager.Muted ? 0 : _volume * volumeScale, false); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void Stop()
    {
        if (_handle >= 0) { try { AudioManager.Backend?.Stop(_handle); } catch (Exception e) { Debug.LogException(e); } }
        _handle = -1;
        _startedAt = -1;
    }

    public void Pause() => Stop();
    public void UnPause() => Play();
    internal void ApplyMute() { if (_handle >= 0) AudioManager.Backend?.SetVolume(_handle, EffectiveVolume); }
}

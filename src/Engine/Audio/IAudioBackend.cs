namespace Engine;

/// <summary>Plays decoded sounds; the player installs one over its audio device, otherwise nothing is heard.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a sound and returns a handle, or -1 when the data cannot be played.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int handle);
    bool IsPlaying(int handle);
    void SetVolume(int handle, float volume);
    /// <summary>Called once per frame on the main thread (looping, finished sounds).</summary>
    void Update();
}

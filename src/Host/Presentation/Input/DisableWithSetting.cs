using Engine;

namespace Tavro;

/// <summary>Mutes all audio when the player switched sounds off ("setting_sounds" 0 or less).</summary>
public class DisableWithSetting : MonoBehaviour
{
    public const string SoundSettingKey = "setting_sounds";

    public bool disable_sound = true;

    protected override void Awake() => disable_sound = PlayerPrefs.GetInt(SoundSettingKey, 1) <= 0;

    protected override void Start() => AudioManager.Instance.mute = disable_sound;
}

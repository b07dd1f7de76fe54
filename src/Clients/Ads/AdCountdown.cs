using Engine;

namespace Clients.Ads;

/// <summary>Counts a shown ad down on its panel; the reward is earned once it reaches zero.</summary>
internal sealed class AdCountdown : MonoBehaviour
{
    public Text? label;
    public float seconds;
    public string doneText = "Reward earned - you can close the ad";
    private float _started = -1;

    public bool Done => seconds <= 0 || (_started >= 0 && Time.unscaledTime - _started >= seconds);

    protected override void Update()
    {
        if (_started < 0) _started = Time.unscaledTime;
        if (label == null) return;
        label.text = Done ? doneText
            : "Reward in " + Math.Ceiling(seconds - (Time.unscaledTime - _started)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

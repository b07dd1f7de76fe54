using System.Collections;
using Engine;

/// <summary>Test component: shakes its own position when its button is clicked.</summary>
public class ShakeDebug : MonoBehaviour
{
    public float duration;
    public float strength = 1f;
    public int vibrato = 10;
    public float randomness = 90f;
    public bool snapping;
    public Button? Button;

    [NonSerialized] private Coroutine? _shake;
    [NonSerialized] private Vector3 _rest;
    [NonSerialized] private Button? _wired;

    protected override void OnEnable()
    {
        if (Button == null) return;
        Button.onClick.AddListener(Shake);
        _wired = Button;
    }

    protected override void OnDisable()
    {
        // Taken off again, so enabling twice never shakes twice per click.
        if (_wired != null) _wired.onClick.RemoveListener(Shake);
        _wired = null;
    }

    /// <summary>The editor's reset shakes too.</summary>
    public void Reset() => Shake();

    public void OnShake() => Shake();

    public void Shake()
    {
        if (_shake != null)
        {
            StopCoroutine(_shake);
            transform.localPosition = _rest;
        }
        _rest = transform.localPosition;
        _shake = StartCoroutine(ShakeRoutine(duration, strength, vibrato, randomness, snapping));
    }

    // Vibrato steps over the duration, each pointing roughly away from the last (within the randomness
    // angle) and shrinking to nothing, then back to where it started.
    private IEnumerator ShakeRoutine(float time, float power, int steps, float spread, bool snap)
    {
        steps = Math.Max(1, (int)MathF.Round(steps * Math.Max(time, 0f)));
        float stepTime = time > 0f ? time / steps : 0f;
        var rng = new Random();
        float angle = (float)(rng.NextDouble() * 360.0);
        for (int i = 0; i < steps && time > 0f; i++)
        {
            float fade = 1f - (float)i / steps;
            angle += 180f + (float)((rng.NextDouble() * 2.0 - 1.0) * spread);
            float rad = angle * MathF.PI / 180f;
            var offset = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0f) * (power * fade);
            var p = _rest + offset;
            if (snap) p = new Vector3(MathF.Round(p.x), MathF.Round(p.y), MathF.Round(p.z));
            transform.localPosition = p;
            float until = Time.time + stepTime;
            while (Time.time < until) yield return null;
        }
        transform.localPosition = _rest;
        _shake = null;
    }
}

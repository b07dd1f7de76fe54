using Engine;

/// <summary>Switches its canvas off once, when created, on devices the scripts flagged as low-end.</summary>
public class HideUIElement : MonoBehaviour
{
    public string prefKey = "TAVRO_FLAG_LOW_END_DEVICE";
    public Canvas? canvas;

    protected override void Awake()
    {
        if (PlayerPrefs.GetInt(prefKey, 0) != 1) return;
        canvas = GetComponent<Canvas>() ?? gameObject.AddComponent<Canvas>();
        EnableCanvas(false);
    }

    public void EnableCanvas(bool on)
    {
        if (canvas != null) canvas.enabled = on;
    }
}

using Engine;

namespace Tavro;

/// <summary>Sets the number text of a reused effect.</summary>
public class ResetNumber : MonoBehaviour
{
    public Text? number;

    protected override void Awake() => number = GetComponentInChildren<Text>();

    public void ResetNumberText(string text)
    {
        if (number != null) number.text = text;
    }
}

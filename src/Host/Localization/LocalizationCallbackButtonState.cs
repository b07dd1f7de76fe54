/*
 * Rebuilds the sprite state of the Button on the same object from four terms; both
 * OnModifyLocalization overloads end in the same pass, and without a Button nothing happens.
 */
using Engine;

namespace SDK;

/// <summary>Builds the button's sprite states from translated sprite terms after each localization.</summary>
public class LocalizationCallbackButtonState : MonoBehaviour
{
    public string HighlightedSprite = "";
    public string PressedSprite = "";
    public string SelectSprite = "";
    public string DisabledSprite = "";

    public void OnModifyLocalization(Localize? loc) => OnModifyLocalization();

    public void OnModifyLocalization()
    {
        var button = GetComponent<Button>();
        if (button == null) return;
        var current = button.spriteState;
        button.spriteState = new SpriteState
        {
            highlightedSprite = Pick(HighlightedSprite, current.highlightedSprite),
            pressedSprite = Pick(PressedSprite, current.pressedSprite),
            selectedSprite = Pick(SelectSprite, current.selectedSprite),
            disabledSprite = Pick(DisabledSprite, current.disabledSprite),
        };
    }

    /// <summary>
    /// An empty term clears its slot, even if the button had a sprite there; a term that yields no
    /// translated sprite keeps the current one.
    /// </summary>
    private static Sprite? Pick(string term, Sprite? current)
        => string.IsNullOrEmpty(term) ? null : LocalizationManager.GetTranslatedObject<Sprite>(term) ?? current;
}

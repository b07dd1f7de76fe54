/*
 * Holds one popup's settings; path starts null, and ConfigLookups.GetPopupPathLists passes that
 * null on, so readers of the path list must allow for it.
 */
namespace RiruRovoDirora;

/// <summary>One popup of a theme or of the game.</summary>
[Serializable]
public class PopupUIConfig
{
    public PopUIType type = PopUIType.ConfirmUI;
    public PopupLayer layer = PopupLayer.AboveAllBoardLayer;
    public string? path;
    public float duration;
    public bool playTextAnimation = true;
    public float textAnimationTime = 1;
    public bool playCollectCoinsEffect;
    public bool NotifyWhenDestroy;
    public float delayDurationAfterDestroy;
    public int kbmLimit = 11;
}

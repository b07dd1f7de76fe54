/*
 * Groups four optional sprites for a control's states; a null entry means none is set.
 */
namespace Engine;

[Serializable]
public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

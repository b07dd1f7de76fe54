/*
 * Pairs a navigation mode with four directional targets; defaultNavigation starts at Automatic,
 * whereas a plain default value has mode None.
 */
namespace Engine;

[Serializable]
public struct Navigation
{
    /// <summary>
    /// Automatic equals Horizontal | Vertical (1 | 2 = 3), so a test for either flag matches it
    /// too.
    /// </summary>
    [Flags] public enum Mode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }
    public Mode mode;
    public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;
    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}

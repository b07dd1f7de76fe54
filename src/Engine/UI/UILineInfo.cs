/*
 * Holds one line's first character index, height, top and leading.
 */
namespace Engine;

public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}

/*
 * Lets a caller ask an element to recalculate its clipping.
 */
namespace Engine;

public interface IClippable
{
    void RecalculateClipping();
}

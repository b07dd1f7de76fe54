/*
 * Splits applying a layout into separate horizontal and vertical calls.
 */
namespace Engine;

public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/*
 * Lets a caller ask an element to work out its masking again.
 */
namespace Engine;

public interface IMaskable
{
    void RecalculateMasking();
}

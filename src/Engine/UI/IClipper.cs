/*
 * Gives callers one method that makes an implementer perform clipping.
 */
namespace Engine;

public interface IClipper
{
    void PerformClipping();
}

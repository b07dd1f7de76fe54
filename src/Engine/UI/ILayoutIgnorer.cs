/*
 * Lets an object report through one flag that layout should ignore it.
 */
namespace Engine;

public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

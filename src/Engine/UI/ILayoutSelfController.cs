/*
 * Distinguishes a kind of layout controller purely by type, without new members.
 */
namespace Engine;

public interface ILayoutSelfController : ILayoutController { }

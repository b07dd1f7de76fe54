/*
 * Marks a layout controller by type alone, adding no members.
 */
namespace Engine;

public interface ILayoutGroup : ILayoutController { }

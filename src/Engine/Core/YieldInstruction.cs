/*
 * Gives derived classes a common base type, with no members itself.
 */
namespace Engine;

public abstract class YieldInstruction { }

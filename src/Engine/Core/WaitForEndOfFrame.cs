/*
 * Carries no data; its type alone marks a wait for the frame's end.
 */
namespace Engine;

public sealed class WaitForEndOfFrame : YieldInstruction { }

/*
 * Carries no data; its type alone marks a wait for a fixed step.
 */
namespace Engine;

public sealed class WaitForFixedUpdate : YieldInstruction { }

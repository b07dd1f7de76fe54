/*
 * Tells whether a pair began touching, still touches or has parted.
 */
namespace Engine;

public enum ContactPhase { Enter, Stay, Exit }

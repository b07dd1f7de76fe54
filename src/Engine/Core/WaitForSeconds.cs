namespace Engine;

/// <summary>Waits for the next frame's step pass after the given scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

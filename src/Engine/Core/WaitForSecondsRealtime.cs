/*
 * Fixes its deadline on the real clock at construction, so the time scale doesn't stretch the
 * wait.
 */
namespace Engine;

public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private readonly double _until;
    public WaitForSecondsRealtime(float seconds) { _until = Time.realtimeSinceStartupAsDouble + seconds; }
    public override bool keepWaiting => Time.realtimeSinceStartupAsDouble < _until;
}

/*
 * Holds the authored inputs that RotateParemeter.Recalculate converts, with cell-based values
 * scaled by the cell height and frame counts divided by 60. The frame counts and
 * SpeedInCellCountPerSec that serve as divisors there should stay above zero.
 */
namespace RiruRovoDirora;

/// <summary>Spin timing as authored: frames at 60 frames a second and cell units.</summary>
[Serializable]
public class RotateTemplateParemeter
{
    public float DampHeightCell = 5f / 34f;
    public float FalldownFrame = 6;
    public float FreezeFrame = 1;
    public float BounceFrame = 20;
    public float SpinSymbolOffsetAfterStop = 2;
    public float ReelStopIntervalFrame = 14;
    public float ReelStopIntervalSpeedupDelayFrame = 0;
    public float FastStopDampHeightCell = 5f / 34f;
    public float FastStopFalldownFrame = 30;
    /// <summary>
    /// Fractions of a frame are valid: 0.1 becomes about 1.7 milliseconds.
    /// </summary>
    public float FastStopFreezeFrame = 0.1f;
    public float FastStopBounceFrame = 30;
    public float FastStopSpeedInCellCountPerSec = 16;
    /// <summary>
    /// Both distances are copied without scaling by the cell height.
    /// </summary>
    public float FastStopReelToPreReelDistance = 0;
    public float FastStopReelToBottomDistance = 0;
    public float SpeedInCellCountPerSec = 16;
    public float AccelerateFrame = 8;
    public float MAXReelDuration = 0.5f;
}

/*
 * Turns spin timing authored in frames and cells into pixel and second values. Recalculate reads
 * the template together with CellHeight, CellCount and CellAddCount, which it leaves alone, and
 * overwrites the other values. Until it runs, the fields hold their initial numbers, which differ
 * from what a default template gives. It must run again after a change to the template or to those
 * three inputs.
 */
namespace RiruRovoDirora;

/// <summary>Spin parameters in pixels and seconds, derived from <see cref="template"/> by <see cref="Recalculate"/>.</summary>
[Serializable]
public class RotateParemeter
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Starts null, and Recalculate throws before changing anything while it is.
    /// </summary>
    public RotateTemplateParemeter? template;
    public float CellHeight = 100;
    public float CellCount = 3;
    public float CellAddCount = 2;
    public float DampingHeight = 0;
    public float BounceSpeed = 30;
    public float FreezeDuration = 0.1f;
    public float FalldownSpeed = 30;
    public float ReelStopInterval = 0.25f;
    public float ReelStopIntervalSpeedupDelay = 0;
    public float SpinSymbolOffsetAfterStop = 2;
    public float FastStopDampingHeight = 0;
    public float FastStopBounceSpeed = 30;
    public float FastStopFreezeDuration = 0.1f;
    public float FastStopFalldownSpeed = 30;
    public float FastStopSpeed = 2000;
    public float FastStopReelToPreReelDistance = 0;
    public float FastStopReelToBottomDistance = 0;
    public float Acceleration = 3000;
    public float SpeedMax = 2000;
    public float MAXReelDuration = 0.5f;

    /// <summary>Every value in single precision, step by step, so the results match what the authoring tool showed.</summary>
    public void Recalculate()
    {
        var t = template ?? throw new NullReferenceException("RotateParemeter.template is not set");
        float h = CellHeight;
        DampingHeight = t.DampHeightCell * h;
        // Needs the new DampingHeight from the line above. With default template values and a cell
        // height of 100, 14.7 pixels over 20 frames (a third of a second) give about 44.1 pixels a
        // second. A frame count of 0 divides by zero in floating point, giving infinity or NaN and
        // no exception.
        BounceSpeed = DampingHeight / (t.BounceFrame * Frame);
        FreezeDuration = t.FreezeFrame * Frame;
        FalldownSpeed = DampingHeight / (t.FalldownFrame * Frame);

        SpinSymbolOffsetAfterStop = t.SpinSymbolOffsetAfterStop;
        ReelStopInterval = t.ReelStopIntervalFrame * Frame;
        ReelStopIntervalSpeedupDelay = t.ReelStopIntervalSpeedupDelayFrame * Frame;

        FastStopDampingHeight = h * t.FastStopDampHeightCell;
        FastStopBounceSpeed = FastStopDampingHeight / (t.FastStopBounceFrame * Frame);
        FastStopFreezeDuration = t.FastStopFreezeFrame * Frame;
        FastStopFalldownSpeed = FastStopDampingHeight / (t.FastStopFalldownFrame * Frame);

        FastStopReelToPreReelDistance = t.FastStopReelToPreReelDistance;
        FastStopReelToBottomDistance = t.FastStopReelToBottomDistance;
        FastStopSpeed = h * t.FastStopSpeedInCellCountPerSec;

        // Cells a second become pixels a second: 16 cells of 100 pixels give 1600. Acceleration
        // below depends on this value, so it has to be set first.
        SpeedMax = h * t.SpeedInCellCountPerSec;
        // May come out negative for short templates; stored as computed, the scripts decide.
        MAXReelDuration = t.MAXReelDuration - (CellAddCount + CellCount + t.SpinSymbolOffsetAfterStop) / t.SpeedInCellCountPerSec - t.FalldownFrame * Frame;
        // The speed is reached from rest in AccelerateFrame frames: 1600 over 8 frames gives 12000
        // pixels per second squared.
        Acceleration = SpeedMax / (t.AccelerateFrame * Frame);
    }
}

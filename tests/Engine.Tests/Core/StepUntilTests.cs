/*
 * Runs TestWorld.StepUntil through a table of frame budgets, sleeps and deadlines, with a
 * condition that holds after a set number of frames, and checks both the result and the frames
 * actually run.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class StepUntilTests
{
    /// <summary>
    /// Rows with zero needed frames or a zero timeout expect no frames, so the condition and the
    /// deadline must both be tested before the first frame runs.
    /// </summary>
    public static TheoryData<string, int, int?, int, double?, bool, int> Runs => new()
    {
        // case, frames the condition needs, maxFrames, realSleepMs, timeout (s), result, frames run
        { "back to back within the budget", 3, 10, 0, null, true, 3 },
        { "back to back, the budget ends it", 20, 5, 0, null, false, 5 },
        { "already true runs no frame", 0, 5, 0, null, true, 0 },
        { "back to back, no budget given: 1000 frames", 1200, null, 0, null, false, 1000 },
        { "sleeping without a budget, the deadline decides", 20, null, 1, null, true, 20 },
        { "sleeping, a given budget still counts", 20, 5, 1, null, false, 5 },
        { "sleeping, a spent deadline ends it", 20, 5, 1, 0.0, false, 0 },
        { "back to back, a spent deadline ends it", 20, 50, 0, 0.0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Stops_when_the_condition_holds_or_its_limit_is_reached(string name, int needed, int? maxFrames, int sleepMs, double? timeoutSeconds, bool result, int framesRun)
    {
        using var w = new TestWorld();
        int start = Time.frameCount;
        // Null leaves the deadline to StepUntil itself, while 0.0 becomes a deadline already spent
        // on entry.
        var timeout = timeoutSeconds is double s ? TimeSpan.FromSeconds(s) : (TimeSpan?)null;
        bool held = w.StepUntil(() => Time.frameCount - start >= needed, maxFrames, realSleepMs: sleepMs, timeout: timeout);
        Assert.True(held == result, name);
        Assert.Equal(framesRun, Time.frameCount - start);
    }
}

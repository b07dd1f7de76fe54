/*
 * Runs the launch code warm-up directly and through Start, where a repeated call must complete
 * with 0 because the work is started only once per process.
 */
using Xunit;

namespace Host.Tests.Launch;

public class LaunchCodeWarmUpTests
{
    [Fact]
    public async Task The_warm_up_prepares_the_code_of_all_three_assemblies_and_starts_once_per_process()
    {
        Assert.True(LaunchCodeWarmUp.PrepareAll() > 5000);
        Assert.True(LaunchCodeWarmUp.PrepareAll() > 5000); // prepared code is prepared again without harm

        var first = LaunchCodeWarmUp.Start();
        Assert.Equal(0, await LaunchCodeWarmUp.Start().WaitAsync(TimeSpan.FromSeconds(60)));
        await first.WaitAsync(TimeSpan.FromSeconds(60));
    }
}

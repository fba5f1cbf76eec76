/*
 * Checks how a held request ends: by release, by its client's cancellation, or by leaving the slow
 * mode. HoldAsync yields true when the request should go on and false when its client is gone, and
 * Held must return to zero either way.
 */
using Wrenly.Tools.DevServer.Files;

namespace Wrenly.Engine.Tests.Web;

/// <summary>The hold behind the dev services' slow answers.</summary>
public sealed class FaultSwitchTests
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_held_request_goes_on_when_released_and_gives_up_with_its_client()
    {
        using var faults = new FaultSwitch();
        var held = faults.HoldAsync(CancellationToken.None);
        // Held is polled because the hold may register a moment after the call; releasing before
        // it counts could miss it.
        Assert.True(SpinWait.SpinUntil(() => faults.Held == 1, Guard));
        Assert.False(held.IsCompleted);
        faults.Release();
        Assert.True(await held.WaitAsync(Guard));
        Assert.Equal(0, faults.Held);

        using var client = new CancellationTokenSource();
        var abandoned = faults.HoldAsync(client.Token);
        client.Cancel();
        Assert.False(await abandoned.WaitAsync(Guard));
        Assert.Equal(0, faults.Held);
    }

    [Fact]
    public async Task Holding_while_slow_ends_when_the_mode_is_switched_off_and_does_not_start_after()
    {
        using var faults = new FaultSwitch { Mode = FaultMode.Slow };
        var held = faults.HoldAsync(CancellationToken.None, whileSlow: true);
        Assert.True(SpinWait.SpinUntil(() => faults.Held == 1, Guard));
        faults.Mode = FaultMode.None;
        Assert.True(await held.WaitAsync(Guard));

        // With the mode already off, the task is complete on return, so nothing waits for a
        // release.
        var late = faults.HoldAsync(CancellationToken.None, whileSlow: true);
        Assert.True(late.IsCompletedSuccessfully);
        Assert.True(await late);
        Assert.Equal(0, faults.Held);
    }
}

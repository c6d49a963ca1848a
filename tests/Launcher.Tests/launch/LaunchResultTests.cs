namespace Launcher.Tests.launch;

public sealed class LaunchResultTests
{
    // One hand-over pass can refuse several files, and each refusal used to end the launch anew: the player
    // showed one failure view per file and read the last reason.
    [Theory]
    [InlineData(LaunchOutcome.HandOverFailed, LaunchOutcome.HandOverFailed)]
    [InlineData(LaunchOutcome.InstallUnusable, LaunchOutcome.HandOverFailed)]
    [InlineData(LaunchOutcome.GameStarted, LaunchOutcome.HandOverFailed)]
    [InlineData(LaunchOutcome.HandOverFailed, LaunchOutcome.GameStarted)]
    public void A_launch_ends_once_and_keeps_its_first_outcome_reason_and_time(LaunchOutcome first, LaunchOutcome second)
    {
        var result = new LaunchResult();

        Assert.True(result.End(first, "first reason", 1.5));
        Assert.False(result.End(second, "second reason", 2.5));

        Assert.Equal(first, result.Outcome);
        Assert.Equal("first reason", result.Reason);
        Assert.Equal(1.5, result.EndedAt);
        Assert.True(result.IsOver);
    }

    [Fact]
    public void A_launch_reads_as_launching_until_it_ends_and_cannot_end_as_launching()
    {
        var result = new LaunchResult();

        Assert.Equal((LaunchOutcome.Launching, false, null, null), (result.Outcome, result.IsOver, result.Reason, result.EndedAt));
        Assert.Throws<ArgumentOutOfRangeException>(() => result.End(LaunchOutcome.Launching, null, 0));
        Assert.False(result.IsOver);
    }
}

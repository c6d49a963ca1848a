/*
 * Checks that Boot runs the methods marked BeforeSplash before any frame and before the first
 * scene is built. The marked methods in StartupMethods note their runs in a static journal, which
 * the test clears, fills by booting a host on a simulated clock, and compares.
 */
using Host.Loop;

namespace Host.Tests.Loop;

public static class StartupMethods
{
    public static readonly List<string> Journal = [];

    [BeforeSplash]
    public static void Public() => Journal.Add("public");

    [BeforeSplash]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "The host finds it by reflection, private as it is: what the test shows.")]
    private static void Hidden() => Journal.Add("hidden");

    [BeforeSplash]
    public static void Failing() => throw new InvalidOperationException("start-up broke");

    /// <summary>
    /// Marked, but its parameter is not one that Boot fills: the test expects no journal entry from
    /// it and no logged error about it.
    /// </summary>
    [BeforeSplash]
    public static void WithArgument(int ignored) => Journal.Add($"argument {ignored}");

    [BeforeSplash]
    public static void WithTheHost(GameHost host) => Journal.Add(host.Time.Frame == 0 ? "host" : "a host that ran");
}

public sealed class BootTests
{
    [Fact]
    public void Boot_runs_every_marked_method_at_once_before_any_frame_handing_over_the_host_and_logs_one_that_fails()
    {
        // The journal is static, so notes of an earlier boot in the same process would still be
        // there.
        StartupMethods.Journal.Clear();
        using var host = new GameHost(new HostSettings { FrameClock = new Timing.SimulatedFrameClock(0.25) });
        using var log = new Logging.MemoryLogSink();

        host.Boot(_ => StartupMethods.Journal.Add("scene built"), typeof(StartupMethods).Assembly);

        // Sorted, so the test does not depend on the order in which methods are found.
        Assert.Equal(["hidden", "host", "public"], StartupMethods.Journal.Order());
        Assert.Equal(0, host.Time.Frame);
        var error = Assert.Single(log.MessagesAt(Logging.LogLevel.Error));
        Assert.Contains("Failing", error);
        Assert.Contains("start-up broke", error);

        host.Splash.StopNow(); // what a start-up method of the launcher asks for
        host.RunFrame();
        Assert.Equal("scene built", StartupMethods.Journal[^1]);
    }
}

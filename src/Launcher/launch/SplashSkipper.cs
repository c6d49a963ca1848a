using Host;
using Host.Loop;

namespace Launcher;

/// <summary>Stops the host's start-up splash at once, so the launch window is the first thing players see.</summary>
public static class SplashSkipper
{
    private static readonly Action StopSplash = static () => GameHost.Current?.Splash.StopNow();

    [BeforeSplash]
    public static void CancelSplashScreen() => Workers.Run(StopSplash);
}

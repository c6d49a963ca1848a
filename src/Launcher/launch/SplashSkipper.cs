using Host;
using Host.Loop;

namespace Launcher;

/// <summary>Stops the host's start-up splash at once, so the launch window is the first thing players see.</summary>
public static class SplashSkipper
{
    [BeforeSplash]
    public static void CancelSplashScreen(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Workers.Run(host.Splash.StopNow);
    }
}

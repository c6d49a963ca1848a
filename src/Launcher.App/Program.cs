using Host;
using Host.Drawing;
using Host.Logging;
using Host.Raylib;
using Host.Timing;
using Launcher.App;

// Stand-in for the real launch: proves the host, the window and the frame loop work together.
var headless = args.Contains("--headless");
if (!headless && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("no X display (DISPLAY is not set): start from a desktop session, or pass --headless");
    return 2;
}

const int HeadlessFrames = 120;
using var host = headless
    ? new GameHost(new SimulatedFrameClock(1.0 / 60))
    : new GameHost(new RealFrameClock(), display: new RaylibDisplay());
host.Scene.Create("demo").AddComponent<MovingShape>();
try
{
    host.Run(
        until: headless ? () => host.Time.Frame >= HeadlessFrames : null,
        window: new DisplaySettings("Launcher", 960, 540, 60));
}
catch (InvalidOperationException failure)
{
    // The window could not open (no usable display or OpenGL): one clear line, not a stack.
    Console.Error.WriteLine(failure.Message);
    return 2;
}
HostLog.Info($"stopped after {host.Time.Frame} frames");
HostLog.Flush();
return 0;

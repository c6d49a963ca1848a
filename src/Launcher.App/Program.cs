using Host.Drawing;
using Host.Raylib;
using Launcher.App;

// The player: the launch in a window until it closes, or headless until the game has started (exit 0) or
// cannot start (exit 1); a mistaken option or a missing display exits 2.
return (int)PlayerRun.RunCommandLine(args, Console.Out, Console.Error, options => options.Headless ? new HeadlessDisplay() : new RaylibDisplay());

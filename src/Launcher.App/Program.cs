using Host.Drawing;
using Host.Raylib;
using Launcher.App;

// The player: the launch in a window until it closes, or headless until the game has started or cannot
// start. Exit 0 only when the game has started (or --help, --version); 1 when it did not; a mistaken option
// or a missing display exits 2.
return (int)PlayerRun.RunCommandLine(args, Console.Out, Console.Error, options => options.Headless ? new HeadlessDisplay() : new RaylibDisplay());

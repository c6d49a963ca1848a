using Host.Raylib;

namespace TestSupport;

/// <summary>The one check window tests make before they touch the window backend.</summary>
public static class DisplayCheck
{
    /// <summary>Fails the test, saying how to run it, when no display a window can open on is named.</summary>
    /// <exception cref="InvalidOperationException">No display is named.</exception>
    public static void Require()
    {
        // Checked before raylib is touched: without a display the native window code would take the test host down.
        if (!RaylibDisplay.DisplayNamed)
            throw new InvalidOperationException("window tests need an X display and DISPLAY is not set: run them through ./test (which starts Xvfb) or under `xvfb-run -a`");
    }
}

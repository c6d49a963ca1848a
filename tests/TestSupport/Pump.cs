using System.Diagnostics;
using Host;

namespace TestSupport;

/// <summary>Bounded waits for real network work: frames (or polls) until a condition holds or a generous limit passes.</summary>
public static class Pump
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    public static bool Frames(GameHost host, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Limit) return false;
            host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    public static bool Until(Func<bool> condition) => SpinWait.SpinUntil(condition, Limit);
}

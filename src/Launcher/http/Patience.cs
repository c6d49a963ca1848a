namespace Launcher;

/// <summary>
/// How long one kind of exchange may take. Its first attempts keep their own figures; after each time-out in
/// a row the figures double, up to <see cref="MaxFactor"/> times, and the first answer brings them back. A far
/// link (a congested mobile one, with seconds of round trip) then still gets through, while a near one that
/// merely dropped a request keeps its quick retries.
/// </summary>
public sealed class Patience(string kind)
{
    public const int MaxFactor = 8;

    private int timeOutsInARow;

    /// <summary>What the figures are multiplied by now: 1, 2, 4, then 8.</summary>
    public int Factor => Math.Min(1 << Math.Min(timeOutsInARow, 30), MaxFactor);

    public double Seconds(double first) => first * Factor;

    public int Milliseconds(int first) => first * Factor;

    /// <summary>One more exchange of this kind ran out of time.</summary>
    public void TimedOut()
    {
        var before = Factor;
        timeOutsInARow++;
        if (Factor != before)
            LaunchText.Info("{0}: {1} time-outs in a row; its time-outs are now {2} times the first", kind, timeOutsInARow, Factor);
    }

    /// <summary>An exchange of this kind was answered (well or not, but in time).</summary>
    public void Answered()
    {
        if (timeOutsInARow == 0) return;
        if (Factor != 1) LaunchText.Info("{0}: answered; its time-outs are back to the first", kind);
        timeOutsInARow = 0;
    }
}

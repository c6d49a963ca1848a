namespace Launcher;

/// <summary>
/// Tells, from the bytes a transfer has received so far, when it has gone slower than its floor over the
/// floor's whole span. The span slides: a fast start does not buy a transfer that then trickles a free pass.
/// </summary>
internal sealed class TransferRateWatch
{
    // One sample a second at most: the span needs no finer grain, and a long transfer keeps few samples.
    private const double SampleSeconds = 1;

    private readonly TransferFloor floor;
    private readonly List<(double At, long Received)> samples = [];
    private (double At, long Received) last;

    public TransferRateWatch(TransferFloor floor, double startedAt)
    {
        this.floor = floor;
        last = (startedAt, 0);
        samples.Add(last);
    }

    /// <summary>The bytes received in the span that ended the last time <see cref="IsBelowFloor"/> said true.</summary>
    public long ReceivedInSpan { get; private set; }

    /// <summary>True when, over the last span of the floor, fewer bytes came than the floor asks for.</summary>
    public bool IsBelowFloor(double now, long received)
    {
        if (now - last.At >= SampleSeconds)
        {
            last = (now, received);
            samples.Add(last);
        }
        // The oldest sample kept is the newest one that is at least a span old, so the span measured is never shorter than the floor's.
        while (samples.Count > 1 && now - samples[1].At >= floor.Seconds) samples.RemoveAt(0);
        var (at, before) = samples[0];
        var span = now - at;
        if (span < floor.Seconds) return false;
        var inSpan = received - before;
        if (inSpan >= floor.BytesPerSecond * span) return false;
        ReceivedInSpan = inSpan;
        return true;
    }
}

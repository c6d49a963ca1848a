namespace Launcher.Tests.download;

public sealed class TransferRateWatchTests
{
    private const double Frame = 1.0 / 60;

    // Bytes received by a given second of the transfer, as each case's server sends them.
    private static readonly Dictionary<string, Func<double, long>> Paces = new()
    {
        ["steady a tenth above the floor"] = t => (long)(1126 * t),
        ["steady a tenth below the floor"] = t => (long)(922 * t),
        ["a byte every two seconds"] = t => (long)(t / 2),
        ["fast for 20 s, then a byte a second"] = t => t < 20 ? (long)(100_000 * t) : 2_000_000 + (long)(t - 20),
        ["nothing for 10 s, then twice the floor"] = t => t < 10 ? 0 : (long)(2048 * (t - 10)),
        ["40 KiB at once every 25 s, nothing between"] = t => 40 * 1024 * (1 + (long)(t / 25)),
    };

    public static TheoryData<string, double?> Cases => new()
    {
        { "steady a tenth above the floor", null },
        { "steady a tenth below the floor", 30 },
        { "a byte every two seconds", 30 },
        // A fast start buys no pass: the span slides, so the trickle after it is cut a span later.
        { "fast for 20 s, then a byte a second", 50 },
        { "nothing for 10 s, then twice the floor", null },
        { "40 KiB at once every 25 s, nothing between", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_transfer_is_cut_once_a_whole_span_went_below_the_floor(string pace, double? cutAt)
    {
        var received = Paces[pace];
        var watch = new TransferRateWatch(TransferFloor.Default, startedAt: 100);
        double? cut = null;
        for (var t = 0.0; t < 120 && cut == null; t += Frame)
            if (watch.IsBelowFloor(100 + t, received(t))) cut = t;

        if (cutAt == null) Assert.Null(cut);
        else Assert.InRange(cut ?? double.NaN, cutAt.Value, cutAt.Value + 1.1);
    }
}

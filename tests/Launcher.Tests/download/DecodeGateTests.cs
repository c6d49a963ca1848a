/*
 * Tests the gate that limits decodes by number and by total cost. TryEnter reserves a cost or
 * refuses at once, and Leave must give back the same cost.
 */
namespace Launcher.Tests.download;

public sealed class DecodeGateTests
{
    private const long Budget = 100;

    public static TheoryData<string, long[], long, bool> Starts() => new()
    {
        { "alone, a decode larger than the budget", [], 500, true },
        { "beside one, within the budget", [60], 40, true },
        { "beside one, past the budget", [60], 41, false },
        { "beside a decode larger than the budget", [500], 1, false },
        { "a third, however small", [10, 10], 1, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_decode_starts_when_it_fits_beside_those_running_and_always_when_alone(string what, long[] running, long cost, bool starts)
    {
        // With two places, the third decode is refused although 10 + 10 + 1 is far below 100.
        var gate = new DecodeGate(2, Budget);
        foreach (var other in running) Assert.True(gate.TryEnter(other));

        Assert.True(starts == gate.TryEnter(cost), what);
    }

    [Fact]
    public void What_a_decode_leaves_is_free_for_the_next()
    {
        var gate = new DecodeGate(2, Budget);
        Assert.True(gate.TryEnter(90));
        Assert.False(gate.TryEnter(20));

        gate.Leave(90);

        Assert.True(gate.TryEnter(20));
        // 20 + 80 fills the budget exactly, which works only if the refused attempt above reserved
        // nothing.
        Assert.True(gate.TryEnter(80));
    }
}

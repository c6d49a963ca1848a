/*
 * Feeds one deliberate mistake to each of four commands through PublishCommand.Run and reads the
 * exit code and error text from in-memory writers. The theory's command name picks the argument
 * array; publishing is the case whose arguments carry no command word and begin with an option.
 */
using Publish;

namespace Tools.Tests.Publish;

/// <summary>Every command of the tool tells a user's mistake the same way: one line starting with "publish:", exit 1, no stack trace.</summary>
public sealed class CommandRefusalTests : IDisposable
{
    private readonly PublishFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData("publish", "settings: ")]
    [InlineData("make-key", "a signing key is never overwritten")]
    [InlineData("player", "--runtime: \"amiga-68k\" is not offered")]
    [InlineData("rollback", "release 5 is no longer in the server tree's history (it keeps none)")]
    public void A_mistake_is_one_line_and_exit_1_whichever_command_makes_it(string command, string expected)
    {
        // make-key is pointed at this path, so its refusal depends on a key already being there.
        var key = fixture.SigningKey();
        string[] args = command switch
        {
            "publish" => ["--settings", Path.Combine(fixture.Root, "missing.json"), "--game-bin", fixture.GameBin, "--server", fixture.Server],
            "make-key" => ["make-key", "--private-key", key],
            "player" => ["player", "--package", fixture.Root, "--runtime", "amiga-68k", "--output", Path.Combine(fixture.Root, "player")],
            _ => ["rollback", "--to", "5", "--server", fixture.Server],
        };
        using var output = new StringWriter();
        using var error = new StringWriter();

        var code = PublishCommand.Run(args, output, error);

        Assert.Equal(1, code);
        // Dropping empty entries ignores the final newline, so any further line, such as a stack
        // trace, makes Single fail.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("publish: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line);
    }
}

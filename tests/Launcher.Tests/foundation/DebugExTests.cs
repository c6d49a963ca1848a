/*
 * Checks that each DebugEx operation writes one entry at its expected level while its switch is
 * on, and nothing while it is off. Both theories take operation names from one table; Call turns a
 * name into the real call, and SwitchFor turns it into a setter for the flag that governs it. The
 * flags are static, so a test that turns one off holds a Switches, whose constructor and disposal
 * both set all four to true. A MemoryLogSink opened before the call collects the entries to assert
 * on.
 */
using Host.Logging;

namespace Launcher.Tests.foundation;

[Collection(ProcessWide.Name)] // turns the process's log switches off and on
public sealed class DebugExTests
{
    public static TheoryData<string, LogLevel> Operations => new()
    {
        { nameof(DebugEx.Log), LogLevel.Info },
        { nameof(DebugEx.LogFormat), LogLevel.Info },
        { nameof(DebugEx.LogWarning), LogLevel.Warning },
        { nameof(DebugEx.LogWarningFormat), LogLevel.Warning },
        { nameof(DebugEx.LogError), LogLevel.Error },
        { nameof(DebugEx.LogErrorFormat), LogLevel.Error },
        { nameof(DebugEx.NetLog), LogLevel.Info },
        { nameof(DebugEx.NetLogFormat), LogLevel.Info },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void With_every_switch_on_each_operation_writes_at_its_level(string operation, LogLevel level)
    {
        using var switches = new Switches();
        using var log = new MemoryLogSink();

        Call(operation, "x");

        var entry = Assert.Single(log.Entries);
        Assert.Equal(level, entry.Level);
        // Call gives the format operations "x {0} {1}" with 7 and 1.5, which makes "x 7 1.5"; the
        // plain ones get "x" alone.
        Assert.Equal(operation.EndsWith("Format", StringComparison.Ordinal) ? "x 7 1.5" : "x", entry.Message);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_operation_whose_switch_is_off_writes_nothing(string operation, LogLevel level)
    {
        _ = level;
        using var switches = new Switches();
        // Only the operation's own flag goes off. The other three stay on, so an operation that
        // consulted the wrong flag would still write and fail the test.
        SwitchFor(operation)(false);
        using var log = new MemoryLogSink();

        Call(operation, "x");

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Network_messages_have_their_own_switch()
    {
        using var switches = new Switches();
        DebugEx.EnableNetLog = false;
        using var log = new MemoryLogSink();

        DebugEx.NetLog("net");
        DebugEx.Log("plain");

        Assert.Equal(["plain"], log.MessagesAt(LogLevel.Info));
        Assert.Single(log.Entries);
    }

    [Fact]
    public void A_failure_is_written_with_its_kind_and_message_and_none_as_a_word()
    {
        // No Switches is held here, so the test relies on the error and plain flags being on
        // already, which every test that turns one off restores on disposal.
        using var log = new MemoryLogSink();

        DebugEx.LogError(new InvalidOperationException("boom"));
        DebugEx.Log(null);

        Assert.StartsWith("System.InvalidOperationException: boom", log.Messages[0]);
        Assert.Equal("Null", log.Messages[1]);
    }

    private static void Call(string operation, string text)
    {
        object?[] args = [7, 1.5];
        var format = text + " {0} {1}";
        switch (operation)
        {
            case nameof(DebugEx.Log): DebugEx.Log(text); break;
            case nameof(DebugEx.LogFormat): DebugEx.LogFormat(format, args); break;
            case nameof(DebugEx.LogWarning): DebugEx.LogWarning(text); break;
            case nameof(DebugEx.LogWarningFormat): DebugEx.LogWarningFormat(format, args); break;
            case nameof(DebugEx.LogError): DebugEx.LogError(text); break;
            case nameof(DebugEx.LogErrorFormat): DebugEx.LogErrorFormat(format, args); break;
            case nameof(DebugEx.NetLog): DebugEx.NetLog(text); break;
            case nameof(DebugEx.NetLogFormat): DebugEx.NetLogFormat(format, args); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }

    /// <summary>
    /// The last arm takes any name not listed above it, here the two net operations. An operation
    /// with a flag of its own needs an arm, or the test would turn off the wrong one.
    /// </summary>
    private static Action<bool> SwitchFor(string operation) => operation switch
    {
        nameof(DebugEx.Log) or nameof(DebugEx.LogFormat) => on => DebugEx.EnableLog = on,
        nameof(DebugEx.LogWarning) or nameof(DebugEx.LogWarningFormat) => on => DebugEx.EnableLogWarning = on,
        nameof(DebugEx.LogError) or nameof(DebugEx.LogErrorFormat) => on => DebugEx.EnableLogError = on,
        _ => on => DebugEx.EnableNetLog = on,
    };
}

/// <summary>Puts every log switch back on, as the process starts, when the test ends.</summary>
internal sealed class Switches : IDisposable
{
    public Switches() => Dispose();

    public void Dispose()
    {
        DebugEx.EnableLog = true;
        DebugEx.EnableLogWarning = true;
        DebugEx.EnableLogError = true;
        DebugEx.EnableNetLog = true;
    }
}

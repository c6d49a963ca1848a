namespace Host.Logging;

/// <summary>
/// Writes entries to standard output, warnings and errors to standard error. An output that refuses writes
/// (sent to a full disk) loses its lines; that is said once, on standard error, instead of at every line.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private bool refused;

    public void Write(in LogEntry entry)
    {
        var line = LogFormat.Line(entry);
        Quietly(entry.Level == LogLevel.Info ? Console.Out : Console.Error, writer => writer.WriteLine(line));
    }

    public void Flush()
    {
        Quietly(Console.Out, writer => writer.Flush());
        Quietly(Console.Error, writer => writer.Flush());
    }

    private void Quietly(TextWriter writer, Action<TextWriter> write)
    {
        try
        {
            write(writer);
        }
        catch (IOException failure)
        {
            if (refused) return;
            refused = true;
            ConsoleLine.Error($"the console cannot be written ({failure.Message}); its lines are lost there");
        }
    }
}

public static class LogFormat
{
    public static string Line(in LogEntry entry) =>
        $"{entry.At:HH:mm:ss.fff} [{Tag(entry.Level)}] {entry.Message}";

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "info",
    };
}

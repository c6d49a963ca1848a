namespace Host.Logging;

/// <summary>Writes entries to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var line = LogFormat.Line(entry);
        if (entry.Level == LogLevel.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }

    public void Flush()
    {
        Console.Out.Flush();
        Console.Error.Flush();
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

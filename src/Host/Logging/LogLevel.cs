namespace Host.Logging;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(DateTimeOffset At, LogLevel Level, string Message);

/// <summary>Receives every entry of the host log. Called on the log's writer thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
    void Flush() { }
}

namespace Host.Logging;

/// <summary>
/// Keeps every entry written while it is attached, in order, as soon as it is written.
/// Used by tests and by anything that needs to react to a log line on the writing thread.
/// </summary>
public sealed class MemoryLogSink : IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly Lock gate = new();

    public MemoryLogSink() => HostLog.Written += Add;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return [.. entries]; }
    }

    public IReadOnlyList<string> Messages => [.. Entries.Select(e => e.Message)];

    public IReadOnlyList<string> MessagesAt(LogLevel level) => [.. Entries.Where(e => e.Level == level).Select(e => e.Message)];

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    public void Dispose() => HostLog.Written -= Add;

    private void Add(LogEntry entry)
    {
        lock (gate) entries.Add(entry);
    }
}

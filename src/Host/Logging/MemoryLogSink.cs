namespace Host.Logging;

/// <summary>
/// Keeps every entry written in the flow that made it while it is attached, in order, as soon as it is
/// written (see <see cref="HostLog.Observe"/>). Used by tests, which run side by side and must each read only
/// their own lines, and by anything that needs to react to a log line on the writing thread.
/// </summary>
public sealed class MemoryLogSink : IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly Lock gate = new();
    private readonly IDisposable observing;

    public MemoryLogSink() => observing = HostLog.Observe(Add);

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

    public void Dispose() => observing.Dispose();

    private void Add(LogEntry entry)
    {
        lock (gate) entries.Add(entry);
    }
}

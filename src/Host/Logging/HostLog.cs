using System.Collections.Concurrent;

namespace Host.Logging;

/// <summary>
/// The host log. Any thread may write; entries are queued and written by one background
/// thread, so a slow disk never stalls the frame loop. Observers that must see entries at once run on the
/// caller's thread: those of the whole process subscribe to <see cref="Written"/>; those of one run (a test's
/// <see cref="MemoryLogSink"/>) <see cref="Observe"/> the entries written in the flow that attached them.
/// </summary>
public static class HostLog
{
    // Each entry goes with the sinks of the flow that wrote it (see AddFlowSink), decided as it is written.
    private static readonly BlockingCollection<(LogEntry Entry, ILogSink[]? FlowSinks)> queue = new(new ConcurrentQueue<(LogEntry, ILogSink[]?)>());
    private static readonly List<ILogSink> sinks = [new ConsoleLogSink()];
    private static readonly Lock sinkLock = new();
    private static readonly ManualResetEventSlim drained = new(true);

    /// <summary>Raised on the caller's thread for every entry, before it is queued for the sinks.</summary>
    public static event Action<LogEntry>? Written;

    // The observers of the calling flow, innermost last; a flow inherits its parent's and adds its own.
    private static readonly AsyncLocal<FlowObserver[]?> flowObservers = new();

    // The sinks of the calling flow, and every such sink attached now, for the flush.
    private static readonly AsyncLocal<ILogSink[]?> flowSinks = new();
    private static readonly List<ILogSink> attachedFlowSinks = [];

    // The one writer starts with the class, after the queue and the sinks it drains.
    static HostLog() => StartWriter();

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a failure with its kind, message and stack, as the error level expects.</summary>
    public static void Error(Exception failure) => Write(LogLevel.Error, failure.ToString());

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTimeOffset.Now, level, message);
        if (Written is { } observers) Notify(observers, entry);
        if (flowObservers.Value is { } inFlow) NotifyFlow(inFlow, entry);
        var ownSinks = flowSinks.Value;
        lock (sinkLock)
        {
            drained.Reset();
            queue.Add((entry, ownSinks));
        }
    }

    // Callers log from inside their own error handling (the frame loop's included), so an observer's failure
    // must neither reach them nor keep the entry from the sinks and the observers after it.
    private static void Notify(Action<LogEntry> observers, LogEntry entry)
    {
        foreach (var observer in Delegate.EnumerateInvocationList(observers))
        {
            try
            {
                observer(entry);
            }
            catch (Exception failure)
            {
                ConsoleLine.Error($"log observer {observer.Method.Name} failed: {failure.Message}");
            }
        }
    }

    /// <summary>
    /// Hears every entry written from now on in the calling flow and in the flows it starts (workers, HTTP
    /// completions, routines), until disposed; entries of other flows are not heard. Attach it in a synchronous
    /// method, so that the flow it is attached to is the caller's.
    /// </summary>
    public static IDisposable Observe(Action<LogEntry> observer)
    {
        var attached = new FlowObserver(observer);
        flowObservers.Value = [.. flowObservers.Value ?? [], attached];
        return attached;
    }

    private static void NotifyFlow(FlowObserver[] observers, LogEntry entry)
    {
        foreach (var observer in observers)
        {
            if (observer.Detached) continue;
            try
            {
                observer.Hear(entry);
            }
            catch (Exception failure)
            {
                ConsoleLine.Error($"log observer {observer.Hear.Method.Name} failed: {failure.Message}");
            }
        }
    }

    // Flows that copied the list before the dispose still hold it; the flag keeps them from calling it.
    private sealed class FlowObserver(Action<LogEntry> hear) : IDisposable
    {
        private volatile bool detached;

        public Action<LogEntry> Hear { get; } = hear;

        public bool Detached => detached;

        public void Dispose()
        {
            detached = true;
            if (flowObservers.Value is { } current && current.Contains(this)) flowObservers.Value = [.. current.Where(o => o != this)];
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (sinkLock) sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (sinkLock) sinks.Remove(sink);
    }

    /// <summary>
    /// Writes the entries of the calling flow, and of the flows it starts, to <paramref name="sink"/> as well as
    /// to the process's sinks, until disposed: a run's own log file, beside other runs in the process. Attach it
    /// in a synchronous method, so that the flow it is attached to is the caller's. Disposing it waits until the
    /// entries written before have reached the sink.
    /// </summary>
    public static IDisposable AddFlowSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (sinkLock) attachedFlowSinks.Add(sink);
        flowSinks.Value = [.. flowSinks.Value ?? [], sink];
        return new FlowSink(sink);
    }

    private sealed class FlowSink(ILogSink sink) : IDisposable
    {
        public void Dispose()
        {
            if (flowSinks.Value is { } current && current.Contains(sink)) flowSinks.Value = [.. current.Where(s => s != sink)];
            // Entries queued before still name the sink; they reach it before it is let go.
            Flush();
            lock (sinkLock) attachedFlowSinks.Remove(sink);
        }
    }

    /// <summary>Turns the console copy on or off (tools that print their own output turn it off).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Waits until every entry written so far has reached the sinks and they have flushed.</summary>
    /// <remarks>
    /// The writer flushes the sinks itself before it reports the queue drained. Flushing them here as well
    /// would call a sink from a second thread while the writer may be writing its next entry.
    /// </remarks>
    public static void Flush(TimeSpan? timeout = null) => drained.Wait(timeout ?? TimeSpan.FromSeconds(5));

    private static ILogSink[] Snapshot()
    {
        lock (sinkLock) return [.. sinks];
    }

    private static ILogSink[] SnapshotWithFlowSinks()
    {
        lock (sinkLock) return [.. sinks, .. attachedFlowSinks];
    }

    private static void StartWriter()
    {
        new Thread(Drain) { IsBackground = true, Name = "host-log" }.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(2));
    }

    private static void Drain()
    {
        foreach (var (entry, ownSinks) in queue.GetConsumingEnumerable())
        {
            foreach (var sink in Snapshot()) TryWrite(sink, entry);
            if (ownSinks != null)
            {
                foreach (var sink in ownSinks) TryWrite(sink, entry);
            }
            if (queue.Count > 0) continue;
            // Flushed outside the lock: writers take it to queue, and a slow disk must not hold them up.
            foreach (var sink in SnapshotWithFlowSinks()) TryFlush(sink);
            lock (sinkLock)
            {
                // An entry queued during the flush keeps the log undrained until its own pass has flushed it.
                if (queue.Count == 0) drained.Set();
            }
        }
    }

    private static void TryWrite(ILogSink sink, LogEntry entry)
    {
        if (sink is ConsoleLogSink && !ConsoleEnabled) return;
        try
        {
            sink.Write(entry);
        }
        catch (Exception failure)
        {
            // A broken sink must not take the log down with it; the console still has the line.
            ConsoleLine.Error($"log sink {sink.GetType().Name} failed: {failure.Message}");
        }
    }

    private static void TryFlush(ILogSink sink)
    {
        try
        {
            sink.Flush();
        }
        catch (Exception failure)
        {
            // As for a failing write: anything escaping here would end the writer thread, and the process with it.
            ConsoleLine.Error($"log sink {sink.GetType().Name} failed to flush: {failure.Message}");
        }
    }
}

using System.Text;

namespace Host.Logging;

/// <summary>
/// Appends entries to a log file. Only the log's writer thread calls it. A file that refuses writes (a full
/// disk, a quota, a device gone) loses lines, never the process: that is said once on the console, and once
/// the file takes writes again it is told how many lines it missed.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    // Lines handed to the writer since the last flush that reached the file: lost together when the next flush fails.
    private int unflushed;
    private long lost;
    // Why the file refuses writes, while it does.
    private string? refusal;
    private bool disposed;

    public FileLogSink(string path)
        : this(path, Open(path))
    {
    }

    /// <summary>A sink over a stream already open, which it owns from here on; <paramref name="path"/> names it in what the sink says.</summary>
    public FileLogSink(string path, Stream stream)
    {
        Path = path;
        writer = new StreamWriter(stream, new UTF8Encoding(false));
    }

    public string Path { get; }

    /// <summary>Lines that never reached the file since it last took a write.</summary>
    public long LostLines => lost + (refusal != null ? unflushed : 0);

    // Unbuffered below the writer: a failed flush then leaves no bytes behind in the stream for its close to
    // write again, and so to fail again, at the process's exit.
    private static FileStream Open(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    public void Write(in LogEntry entry)
    {
        try
        {
            writer.WriteLine(LogFormat.Line(entry));
            unflushed++;
        }
        catch (IOException failure)
        {
            // The writer hands its buffer on once it is full; what it held is gone with the failure.
            Refused(failure);
            lost++;
        }
    }

    public void Flush()
    {
        // A flush with nothing to write succeeds on any file, full or not: only lines that got through tell of a recovery.
        var wrote = unflushed > 0;
        try
        {
            writer.Flush();
        }
        catch (IOException failure)
        {
            Refused(failure);
            return;
        }
        unflushed = 0;
        if (refusal != null && wrote) Recovered();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Flush();
        try
        {
            // A failed flush has emptied the writer, so closing writes nothing; the catch is for a close that fails all the same.
            writer.Dispose();
        }
        catch (IOException failure)
        {
            Refused(failure);
        }
    }

    private void Refused(IOException failure)
    {
        lost += unflushed;
        unflushed = 0;
        if (refusal == null) ConsoleLine.Error($"log file {Path} cannot be written ({failure.Message}); its lines are lost until it can");
        refusal = failure.Message;
    }

    private void Recovered()
    {
        var missed = lost;
        var cause = refusal;
        lost = 0;
        refusal = null;
        Write(new LogEntry(DateTimeOffset.Now, LogLevel.Warning, $"{missed} log lines before this one were lost: the file could not be written ({cause})"));
        Flush();
    }
}

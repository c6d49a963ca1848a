using System.Text;

namespace Host.Logging;

/// <summary>Appends entries to a log file. Only the log's writer thread calls it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
    }

    public string Path { get; }

    public void Write(in LogEntry entry) => writer.WriteLine(LogFormat.Line(entry));

    public void Flush() => writer.Flush();

    public void Dispose() => writer.Dispose();
}

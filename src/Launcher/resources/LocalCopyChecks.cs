using Host.Loop;
using Host.Routines;

namespace Launcher;

/// <summary>
/// Reads many files of the external store (<see cref="LocalCopy.Read"/>) on worker threads, several at once,
/// so that hashing never holds up a frame. A routine on the main thread waits for it like any pending work:
/// <see cref="IsDone"/> turns true once every file has been read, and only then may the findings be read.
/// </summary>
public sealed class LocalCopyChecks : IPendingWork
{
    private readonly (string Path, int Size, bool WithSha256)[] files;
    private readonly LocalCopy[] found;
    private int next = -1;
    private int left;

    private LocalCopyChecks((string Path, int Size, bool WithSha256)[] files)
    {
        this.files = files;
        found = new LocalCopy[files.Length];
        left = files.Length;
    }

    /// <summary>How many files are read at once: enough to keep a few cores busy, never the whole machine.</summary>
    public static int Parallelism => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    /// <summary>Starts reading the files; an empty list is done at once.</summary>
    public static LocalCopyChecks Start(IEnumerable<(string Path, int Size, bool WithSha256)> files)
    {
        var checks = new LocalCopyChecks([.. files]);
        for (var i = Math.Min(Parallelism, checks.files.Length); i > 0; i--) Workers.Run(checks.ReadAll);
        return checks;
    }

    /// <summary>
    /// True once every file has been read. Read on the main thread: the workers write each finding before
    /// they count it off, so every finding is there to read once this says so.
    /// </summary>
    public bool IsDone => Volatile.Read(ref left) == 0;

    public int Count => found.Length;

    public LocalCopy this[int index] =>
        IsDone ? found[index] : throw new InvalidOperationException("the files are still being read");

    private void ReadAll()
    {
        int index;
        while ((index = Interlocked.Increment(ref next)) < files.Length)
        {
            found[index] = LocalCopy.Read(files[index].Path, files[index].Size, files[index].WithSha256);
            Interlocked.Decrement(ref left);
        }
    }
}

using Host.Loop;
using Host.Routines;

namespace Launcher;

/// <summary>
/// Reads many files of the external store (<see cref="LocalCopy.Read"/>) on worker threads, several at once,
/// so that hashing never holds up a frame. The findings are handed to the main thread through its queue:
/// <see cref="IsDone"/> turns true there, once every file has been read, and only then may they be read.
/// </summary>
public sealed class LocalCopyChecks : IPendingWork
{
    private readonly (string Path, int Size)[] files;
    private readonly LocalCopy[] found;
    private readonly MainThreadQueue mainThread;
    private int next = -1;
    private int left;
    private bool done;

    private LocalCopyChecks(MainThreadQueue mainThread, (string Path, int Size)[] files)
    {
        this.mainThread = mainThread;
        this.files = files;
        found = new LocalCopy[files.Length];
        left = files.Length;
        done = files.Length == 0;
    }

    /// <summary>How many files are read at once: enough to keep a few cores busy, never the whole machine.</summary>
    public static int Parallelism => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    /// <summary>Starts reading the files; an empty list is done at once.</summary>
    public static LocalCopyChecks Start(MainThreadQueue mainThread, IEnumerable<(string Path, int Size)> files)
    {
        var checks = new LocalCopyChecks(mainThread, [.. files]);
        for (var i = Math.Min(Parallelism, checks.files.Length); i > 0; i--) Workers.Run(checks.ReadAll);
        return checks;
    }

    /// <summary>True on the main thread once every finding has arrived there.</summary>
    public bool IsDone => done;

    public int Count => found.Length;

    public LocalCopy this[int index] =>
        done ? found[index] : throw new InvalidOperationException("the files are still being read");

    private void ReadAll()
    {
        int index;
        while ((index = Interlocked.Increment(ref next)) < files.Length)
        {
            found[index] = LocalCopy.Read(files[index].Path, files[index].Size);
            // The queue's hand-over publishes every finding written before it.
            if (Interlocked.Decrement(ref left) == 0) mainThread.Post(() => done = true);
        }
    }
}

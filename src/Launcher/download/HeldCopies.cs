using Host.Loop;
using Host.Routines;
using Launcher.Contract;

namespace Launcher;

/// <summary>
/// The SHA-256 of every copy of a file the player holds that a patch could start from: the external store's,
/// whatever its version, and the package's. Read on workers, since each copy is read whole.
/// </summary>
public sealed class HeldCopies : IPendingWork
{
    private readonly string[] paths;
    private readonly string?[] digests;
    private int next = -1;
    private int left;

    private HeldCopies(string[] paths)
    {
        this.paths = paths;
        digests = new string?[paths.Length];
        left = paths.Length;
    }

    public static HeldCopies Read(IEnumerable<string> paths)
    {
        var copies = new HeldCopies([.. paths.Distinct(StringComparer.Ordinal)]);
        // As many readers as the store's own checks use: a game of hundreds of files must not read them all at once.
        for (var i = Math.Min(LocalCopyChecks.Parallelism, copies.paths.Length); i > 0; i--) Workers.Run(copies.ReadAll);
        return copies;
    }

    public bool IsDone => Volatile.Read(ref left) == 0;

    /// <summary>Where a copy with this SHA-256 lies among <paramref name="candidates"/>, or null when none has it.</summary>
    public string? PathOf(string sha256, IEnumerable<string> candidates)
    {
        if (!IsDone) throw new InvalidOperationException("the copies are still being read");
        foreach (var candidate in candidates)
        {
            var index = Array.IndexOf(paths, candidate);
            if (index >= 0 && digests[index] == sha256) return candidate;
        }
        return null;
    }

    private void ReadAll()
    {
        int index;
        while ((index = Interlocked.Increment(ref next)) < paths.Length) ReadOne(index);
    }

    private void ReadOne(int index)
    {
        try
        {
            if (File.Exists(paths[index])) digests[index] = FileDigest.OfFile(paths[index]).Sha256;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // A copy that cannot be read is no base; the file then comes in another form.
        }
        finally
        {
            Interlocked.Decrement(ref left);
        }
    }
}

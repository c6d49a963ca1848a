namespace Launcher;

/// <summary>
/// One move of a finished download into place, shared by the main thread and the worker that does it.
/// The worker writes <see cref="failure"/> (when it fails) and then <see cref="copyState"/> by an atomic
/// exchange; the main thread reads the state once per frame and the failure only after the state has moved.
/// </summary>
internal sealed class MoveRecord(string destFile, string sourceFile)
{
    public const int Pending = 0;
    public const int Done = 1;
    public const int Failed = 2;

    public readonly string destFile = destFile;
    public readonly string sourceFile = sourceFile;

    /// <summary><see cref="Pending"/>, <see cref="Done"/>, or any other value once the move has failed.</summary>
    public int copyState;

    /// <summary>What went wrong, naming both files; set before the state says <see cref="Failed"/>.</summary>
    public string? failure;

    public int CopyState => Volatile.Read(ref copyState);

    /// <summary>Runs on the worker: replaces the target with the source in one rename.</summary>
    public void Run()
    {
        try
        {
            // One rename that replaces the target: the old copy stays until the new one is in place, so a
            // failing rename never leaves the player without either.
            File.Move(sourceFile, destFile, overwrite: true);
            Interlocked.Exchange(ref copyState, Done);
        }
        catch (Exception problem)
        {
            // Whatever the failure, the state must move: the task polls it and would wait for ever.
            Fail($"{sourceFile} -> {destFile}: {problem.Message}");
        }
    }

    public void Fail(string why)
    {
        failure = why;
        Interlocked.Exchange(ref copyState, Failed);
    }
}

namespace Host.Logging;

/// <summary>
/// A line for the console about the log itself. A console that cannot be written (its output on a full disk,
/// a closed pipe) has nowhere left to say so, and the log must not end its writer thread, or the process, over it.
/// </summary>
internal static class ConsoleLine
{
    public static void Error(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }
}

namespace Launcher;

/// <summary>
/// Lets form decodes run side by side only while the memory they hold together stays within a budget: each holds its
/// base and a window as large as its file. One decode always runs, however large, so a large file is never held back.
/// </summary>
public sealed class DecodeGate(int maxRunning, long budget)
{
    /// <summary>What the player's decodes share: two keep a core busy while another waits on the disk.</summary>
    public static readonly DecodeGate Shared = new(2, 64L * 1024 * 1024);

    private readonly object gate = new();
    private int running;
    private long held;

    /// <summary>What a decode holds: the base it reads whole, and a window the size of the file it makes.</summary>
    public static long CostOf(long fileSize, long baseSize) => fileSize + baseSize;

    /// <summary>Starts a decode of <paramref name="cost"/> bytes when it fits beside those running; false when it must wait.</summary>
    public bool TryEnter(long cost)
    {
        lock (gate)
        {
            if (running > 0 && (running >= maxRunning || held + cost > budget)) return false;
            running++;
            held += cost;
            return true;
        }
    }

    /// <summary>Waits, on a worker, until the decode fits.</summary>
    public void Enter(long cost)
    {
        lock (gate)
        {
            while (!TryEnter(cost)) Monitor.Wait(gate);
        }
    }

    public void Leave(long cost)
    {
        lock (gate)
        {
            running--;
            held -= cost;
            Monitor.PulseAll(gate);
        }
    }
}

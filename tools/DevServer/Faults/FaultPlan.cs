namespace DevServer.Faults;

/// <summary>
/// The faults a running server injects, by request path. Tests change the plan while the server runs;
/// the newest rule that matches a request wins.
/// </summary>
public sealed class FaultPlan
{
    private readonly Lock gate = new();
    private readonly List<FaultRule> rules = [];
    private int holding;

    /// <summary>
    /// Requests that a stall holds without an answer right now. A client on simulated time that finds all of
    /// its requests held knows that nothing more will come, and can let its time run on to its time-outs.
    /// </summary>
    public int Holding => Volatile.Read(ref holding);

    /// <summary>
    /// Injects <paramref name="fault"/> on <paramref name="path"/>: an exact request path such as
    /// "/branch0/logicbytes.txt", or a prefix ending in "*" such as "/branch0/*".
    /// </summary>
    public FaultRule On(string path, Fault fault)
    {
        var rule = new FaultRule(path, fault);
        lock (gate) rules.Add(rule);
        return rule;
    }

    public void Remove(FaultRule rule)
    {
        lock (gate) rules.Remove(rule);
    }

    public void Clear()
    {
        lock (gate) rules.Clear();
    }

    /// <summary>Holds the request, answering nothing, until the client leaves or the server stops.</summary>
    internal async Task HoldAsync(CancellationToken until)
    {
        Interlocked.Increment(ref holding);
        try
        {
            await Task.Delay(Timeout.Infinite, until).ContinueWith(static _ => { }, TaskScheduler.Default);
        }
        finally
        {
            Interlocked.Decrement(ref holding);
        }
    }

    internal FaultRule? Match(string path, string method)
    {
        lock (gate)
        {
            // A rule that has hit all the requests it was meant for gives way to the older ones beneath it.
            for (var i = rules.Count - 1; i >= 0; i--)
                if (rules[i].Matches(path, method) && !rules[i].Spent) return rules[i];
        }
        return null;
    }
}

/// <summary>One fault on one path, and how many requests it has met.</summary>
public sealed class FaultRule(string path, Fault fault)
{
    private int hits;

    public string Path { get; } = path;

    public Fault Fault { get; } = fault;

    /// <summary>Requests that this rule has met so far.</summary>
    public int Hits => Volatile.Read(ref hits);

    internal int Hit() => Interlocked.Increment(ref hits);

    /// <summary>True once the rule has met the first <see cref="Fault.ForFirst"/> requests it was meant for.</summary>
    internal bool Spent => Fault.ForFirst is { } first && Hits >= first;

    internal bool Matches(string requestPath, string method)
    {
        if (Fault.Method != null && !string.Equals(Fault.Method, method, StringComparison.OrdinalIgnoreCase)) return false;
        return Path.EndsWith('*')
            ? requestPath.StartsWith(Path[..^1], StringComparison.Ordinal)
            : requestPath == Path;
    }
}

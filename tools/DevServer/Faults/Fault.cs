namespace DevServer.Faults;

/// <summary>
/// What goes wrong on a path. Several parts may be combined; an error status, while it lasts, answers
/// the request before anything else is tried.
/// </summary>
public sealed record Fault
{
    /// <summary>Only requests with this method are hit (for example "GET", so a HEAD probe still succeeds); null hits all.</summary>
    public string? Method { get; init; }

    /// <summary>
    /// Only the first this many requests that match are hit; later ones go to the older rules on the path,
    /// or are served as they are. Null hits every one.
    /// </summary>
    public int? ForFirst { get; init; }

    /// <summary>Waits this long before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Never answers; the request hangs until the client gives up or the server stops.</summary>
    public bool Stall { get; init; }

    /// <summary>Sends the headers and then the body once it has this many bytes to send; then stalls (the body streams that far and stops).</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>Resets the connection once this many body bytes have gone out.</summary>
    public long? ResetAfterBytes { get; init; }

    /// <summary>Answers this status (with a short text body) instead of the resource...</summary>
    public int? ErrorStatus { get; init; }

    /// <summary>The "Retry-After" header sent with <see cref="ErrorStatus"/>: seconds, or an HTTP date.</summary>
    public string? RetryAfter { get; init; }

    /// <summary>...for this many requests on the path, then serves normally.</summary>
    public int ErrorCount { get; init; } = int.MaxValue;

    /// <summary>Serves the whole file whatever "Range" asks for, without saying that ranges are refused.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Answers "Accept-Ranges: none" and, true to that, ignores "Range".</summary>
    public bool AcceptRangesNone { get; init; }

    /// <summary>The body stops this many bytes short of its "Content-Length"; the connection then closes.</summary>
    public long ShortBodyBy { get; init; }

    /// <summary>
    /// GET bodies carry this many extra bytes after the file's end. HEAD still announces the file's own
    /// length, so a client sees a body longer than the probe told it.
    /// </summary>
    public long LongBodyBy { get; init; }

    /// <summary>
    /// GET answers 200 with no "Content-Length": the whole file (whatever "Range" asks), then filler bytes
    /// without end, until the client leaves. HEAD still announces the file's own length.
    /// </summary>
    public bool EndlessBody { get; init; }

    /// <summary>Leaves this header out of the answer (for example "Last-Modified").</summary>
    public string? WithoutHeader { get; init; }

    /// <summary>The byte at this offset of the file is inverted on the way out (ranges counted from the file's start).</summary>
    public long? FlipByteAt { get; init; }

    /// <summary>
    /// Answers 200 with this many filler bytes in place of the resource, without announcing a length;
    /// <see cref="long.MaxValue"/> is a body that never ends (it stops when the client goes away).
    /// </summary>
    public long? Filler { get; init; }

    internal bool ChangesBody => StallAfterBytes != null || ResetAfterBytes != null || ShortBodyBy > 0 || FlipByteAt != null;

    public override string ToString()
    {
        var parts = new List<string>();
        if (Method != null) parts.Add($"method={Method}");
        if (ForFirst != null) parts.Add($"first={ForFirst}");
        if (Delay > TimeSpan.Zero) parts.Add($"delay={Delay.TotalMilliseconds:0}ms");
        if (Stall) parts.Add("stall");
        if (StallAfterBytes != null) parts.Add($"stall-after={StallAfterBytes}");
        if (ResetAfterBytes != null) parts.Add($"reset-after={ResetAfterBytes}");
        if (ErrorStatus != null) parts.Add(ErrorCount == int.MaxValue ? $"status={ErrorStatus}" : $"status={ErrorStatus}x{ErrorCount}");
        if (IgnoreRange) parts.Add("ignore-range");
        if (AcceptRangesNone) parts.Add("accept-ranges-none");
        if (ShortBodyBy > 0) parts.Add($"short-by={ShortBodyBy}");
        if (LongBodyBy > 0) parts.Add($"long-by={LongBodyBy}");
        if (EndlessBody) parts.Add("endless");
        if (WithoutHeader != null) parts.Add($"without={WithoutHeader}");
        if (FlipByteAt != null) parts.Add($"flip-at={FlipByteAt}");
        if (Filler != null) parts.Add(Filler == long.MaxValue ? "endless" : $"filler={Filler}");
        return string.Join(' ', parts);
    }
}

/*
 * Forwards a response body until a planned byte count, then holds or drops the connection. The
 * first write settles the limit and the file offset from the response headers, which must be final
 * by then. Each non-empty write is trimmed, altered if needed and passed on; reaching the limit
 * ends in an abort and an exception, which also stops the code producing the body.
 */
using System.Globalization;

namespace DevServer.Faults;

/// <summary>
/// Stands in for the response body to damage what goes out: cut it short, reset the connection,
/// stall it, or flip one byte. Counts from the file's start, so a flipped byte lands at the same file
/// offset whether the client asked for a range or not.
/// </summary>
internal sealed class FaultBodyStream(Stream inner, HttpContext context, Fault fault, FaultPlan plan, CancellationToken stopping) : Stream
{
    private long written;
    /// <summary>
    /// Minus one means not yet prepared; afterwards it is the file position of the first body byte.
    /// </summary>
    private long fileOffset = -1;
    /// <summary>
    /// Counts bytes of this body, not file positions; minus one means no cut.
    /// </summary>
    private long limit = -1;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => written; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (fileOffset < 0) Prepare();
        if (buffer.Length == 0) return;

        var chunk = buffer;
        // Reaching the limit exactly is already a cut. With limit 100, 80 written and a chunk of
        // 50, 20 bytes go out and the connection ends.
        var cut = limit >= 0 && written + chunk.Length >= limit;
        if (cut) chunk = chunk[..(int)Math.Max(0, limit - written)];

        if (fault.FlipByteAt is { } flip && flip >= fileOffset + written && flip < fileOffset + written + chunk.Length)
        {
            // The flip is made on a copy because the buffer belongs to the caller. In a range
            // starting at 100 with nothing written, offset 150 is index 50.
            var copy = chunk.ToArray();
            copy[flip - fileOffset - written] ^= 0xFF;
            chunk = copy;
        }

        await inner.WriteAsync(chunk, cancellationToken);
        written += chunk.Length;
        if (!cut) return;

        await inner.FlushAsync(cancellationToken);
        if (fault.StallAfterBytes != null)
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            // Returns normally when either token is cancelled, so a stall also ends in the abort
            // below.
            await plan.HoldAsync(both.Token);
        }
        context.Abort();
        throw new OperationCanceledException("the connection was reset on purpose");
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    private void Prepare()
    {
        fileOffset = RangeStart(context.Response.Headers.ContentRange.ToString());
        var candidates = new List<long>();
        if (fault.ResetAfterBytes is { } reset) candidates.Add(reset);
        if (fault.StallAfterBytes is { } stall) candidates.Add(stall);
        if (fault.ShortBodyBy > 0 && context.Response.ContentLength is { } length) candidates.Add(Math.Max(0, length - fault.ShortBodyBy));
        // The smallest limit wins: a Content-Length of 1000 short by 10 gives 990, but a reset
        // after 500 comes first.
        limit = candidates.Count > 0 ? candidates.Min() : -1;
    }

    private static long RangeStart(string contentRange)
    {
        // "bytes 100-199/1000"
        if (!contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return 0;
        var dash = contentRange.IndexOf('-');
        return dash > 6 && long.TryParse(contentRange.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var start) ? start : 0;
    }
}

using System.Text;
using Host.Routines;

namespace Host.Web;

/// <summary>
/// One GET or HEAD of an http, https or file location, run on a worker while the frame loop goes on.
/// A routine waits for it with <c>yield return Wait.For(request)</c> and then reads its outcome on the
/// main thread. The body goes to memory (<see cref="Data"/>, <see cref="Text"/>) or, after
/// <see cref="DownloadToFile"/>, straight to a file a buffer at a time, so its size costs no memory.
///
/// The worker writes the outcome first and the done flag last, both under <c>gate</c>; abort and
/// release take the same gate, so once <see cref="Abort"/> returns the worker writes nothing more,
/// to the file or to the outcome. The gate is held only for one buffer's write.
/// </summary>
public sealed partial class WebRequest : IPendingWork, IDisposable
{
    private const int BufferSize = 64 * 1024;
    private const long MemoryPresizeLimit = 64L * 1024 * 1024;

    private readonly Lock gate = new();
    private readonly CancellationTokenSource cancel = new();
    private ITimer? timeout;
    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private volatile bool done;
    private bool sent;
    private bool aborted;
    private bool released;
    private long downloaded;
    private string? targetFile;
    private bool appendToFile;
    private volatile bool restartedFile;
    private long? lengthLimit;
    private FileStream? fileStream;
    private MemoryBody? memory;
    private byte[]? data;
    private WebResult result = WebResult.InProgress;
    private string? error;
    private long statusCode;
    private long receivedStatus;
    private Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    private WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>Asks for the headers only; no body is read.</summary>
    public static WebRequest Head(string url) => new(url, "HEAD");

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds the whole request may take, body included; 0 means no limit. Set before <see cref="Send"/>.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The clock <see cref="TimeoutSeconds"/> is measured on: the system's unless set before <see cref="Send"/>.</summary>
    public TimeProvider TimeoutClock { get; set; } = TimeProvider.System;

    /// <summary>Bytes of body received so far. Any thread may read it while the body streams.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloaded);

    /// <summary>True once the request has ended, well or not. Read on the main thread.</summary>
    public bool IsDone => done;

    public WebResult Result => done ? result : WebResult.InProgress;

    /// <summary>What went wrong, for the log; null while running and on success.</summary>
    public string? Error => done ? error : null;

    /// <summary>The HTTP status of the answer; 0 until headers have arrived or when none came.</summary>
    public long StatusCode => done ? statusCode : 0;

    public IReadOnlyDictionary<string, string> ResponseHeaders => done ? responseHeaders : EmptyHeaders;

    /// <summary>The body as received, when it went to memory; empty otherwise.</summary>
    public byte[] Data => done && !released ? data ?? [] : [];

    /// <summary>The body read as UTF-8; a leading byte-order mark is dropped.</summary>
    public string Text
    {
        get
        {
            var bytes = Data;
            var skip = bytes.AsSpan().StartsWith(Utf8Mark) ? Utf8Mark.Length : 0;
            return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
        }
    }

    private static readonly byte[] Utf8Mark = [0xEF, 0xBB, 0xBF];
    private static readonly Dictionary<string, string> EmptyHeaders = [];

    public void SetRequestHeader(string name, string value)
    {
        if (sent) throw new InvalidOperationException($"the request for {Url} has been sent; its headers are fixed");
        requestHeaders.Add(new(name, value));
    }

    /// <summary>The header's value (several values joined by ", "), or null when the answer has none.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// Sends the body to <paramref name="path"/> instead of memory: appended to what the file holds, or
    /// replacing it. The file is opened only once a success status has arrived, so a failed request
    /// leaves it as it was.
    /// </summary>
    public WebRequest DownloadToFile(string path, bool append = false)
    {
        if (sent) throw new InvalidOperationException($"the request for {Url} has been sent; its target is fixed");
        targetFile = path;
        appendToFile = append;
        return this;
    }

    /// <summary>
    /// The most bytes the target may hold once the body is in: the file's whole length when appending,
    /// the body's when it goes to memory. A body that would go past it is stored up to it and the request
    /// fails as a data processing error, so a body longer than announced, or one that never ends, never
    /// grows the file beyond what the caller expects. Null (the default) sets no limit. Set before <see cref="Send"/>.
    /// </summary>
    public long? LengthLimit
    {
        get => lengthLimit;
        set
        {
            if (sent) throw new InvalidOperationException($"the request for {Url} has been sent; its limit is fixed");
            ArgumentOutOfRangeException.ThrowIfNegative(value ?? 0);
            lengthLimit = value;
        }
    }

    /// <summary>
    /// True once the server answered a ranged request for an appended file with the whole body (200, not
    /// 206): that body then replaced the file from its start instead of being appended to it. Set before the
    /// first byte counts in <see cref="DownloadedBytes"/>; any thread may read it (read the bytes first).
    /// </summary>
    public bool RestartedFile => restartedFile;

    /// <summary>True once the request has ended because it ran past <see cref="TimeoutSeconds"/> (not because it was aborted).</summary>
    public bool TimedOut => done && timedOut && !aborted;

    private volatile bool timedOut;

    /// <summary>True once the request has ended because its body ran past <see cref="LengthLimit"/>.</summary>
    public bool CutAtLimit => done && cutAtLimit;

    private volatile bool cutAtLimit;

    private bool counted;

    // Counted against the host of the flow that sent the request (see Loop.IBackgroundActivity).
    private Loop.ActivityCounts? activityOf;

    private void NoteActivity() => Loop.ActivityCounts.RequestMoved(activityOf);

    /// <summary>Starts the request on a worker and returns at once.</summary>
    public WebRequest Send()
    {
        if (sent) return this;
        sent = true;
        if (done) return this; // aborted before it was sent
        if (TimeoutSeconds > 0)
            timeout = TimeoutClock.CreateTimer(static request => ((WebRequest)request!).TryCancel(), this, TimeSpan.FromSeconds(TimeoutSeconds), Timeout.InfiniteTimeSpan);
        var token = cancel.Token;
        counted = true;
        activityOf = Loop.ActivityCounts.OfCurrentHost;
        Loop.ActivityCounts.RequestStarted(activityOf);
        Task.Run(() => RunAsync(token));
        return this;
    }

    /// <summary>
    /// Ends the request now, as a connection error, unless it has already ended. Whatever reached the
    /// target file stays there; nothing is written to it after this returns.
    /// </summary>
    public void Abort()
    {
        lock (gate)
        {
            if (done) return;
            aborted = true;
            CloseTarget();
            Finish(WebResult.ConnectionError, "Request aborted", Volatile.Read(ref receivedStatus));
        }
        TryCancel();
    }

    /// <summary>Aborts the request if it still runs and lets go of its body.</summary>
    public void Dispose()
    {
        Abort();
        lock (gate)
        {
            released = true;
            data = null;
            memory = null;
        }
    }

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Publish(WebResult.ConnectionError, $"Cannot resolve destination host: {Url} is not a valid address", 0);
                return;
            }
            if (uri.IsFile) await RunFileAsync(uri, token).ConfigureAwait(false);
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) await RunHttpAsync(uri, token).ConfigureAwait(false);
            else Publish(WebResult.ConnectionError, $"Unsupported protocol: {uri.Scheme}", 0);
        }
        catch (TargetFailure failure)
        {
            Publish(WebResult.DataProcessingError, failure.Message, receivedStatus);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // An abort has published its own outcome; only the time-out is left to report.
            timedOut = true;
            Publish(WebResult.ConnectionError, "Request timeout", receivedStatus);
        }
        catch (Exception failure) when (failure is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            Publish(WebResult.ConnectionError, Describe(failure), receivedStatus);
        }
        catch (Exception failure)
        {
            Publish(WebResult.ConnectionError, Describe(failure), receivedStatus);
            Logging.HostLog.Error($"web request {Method} {Url} failed unexpectedly: {failure}");
        }
    }

    private static string Describe(Exception failure) => NetFailure.Describe(failure);

    /// <summary>
    /// Copies the body to the target, a buffer at a time, checking for an abort before each write. No more
    /// is stored than <see cref="LengthLimit"/> leaves room for; a body that runs past it fails the request there.
    /// A body bound for memory goes into an array of <paramref name="expectedLength"/> bytes when the length
    /// is <paramref name="lengthKnown"/> (a local file's), else when it is small enough to take on a server's word.
    /// </summary>
    private async Task CopyBodyAsync(Stream body, long expectedLength, bool lengthKnown, CancellationToken token)
    {
        var room = OpenTarget(lengthKnown ? Math.Min(expectedLength, Array.MaxLength) : expectedLength <= MemoryPresizeLimit ? expectedLength : 0);
        using var lease = BodyBuffer.Rent(expectedLength);
        var buffer = lease.Array;
        int read;
        while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            var kept = (int)Math.Min(read, room);
            lock (gate)
            {
                if (aborted) return;
                if (kept > 0) WriteTarget(buffer, kept);
                // Counted with the write, so that once an abort has returned the count says what the target holds.
                Interlocked.Add(ref downloaded, kept);
            }
            room -= kept;
            NoteActivity();
            if (kept < read)
            {
                cutAtLimit = true;
                throw new TargetFailure($"The body of {Url} runs past the {lengthLimit} bytes expected; {targetFile ?? "the memory copy"} was cut there");
            }
        }
    }

    /// <summary>Opens the file or memory the body goes to; gives the bytes it may still take.</summary>
    private long OpenTarget(long presize)
    {
        lock (gate)
        {
            if (aborted) return 0;
            if (targetFile == null)
            {
                // A server's announced length is only a claim: never reserve more than the limit lets in.
                memory = new MemoryBody((int)Math.Max(Math.Min(presize, lengthLimit ?? long.MaxValue), 0));
                return lengthLimit ?? long.MaxValue;
            }
            try
            {
                // Unbuffered, so closing the file on an abort flushes nothing that arrived later.
                var append = appendToFile && !restartedFile;
                fileStream = new FileStream(targetFile, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
                return lengthLimit is { } limit ? Math.Max(0, limit - fileStream.Position) : long.MaxValue;
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new TargetFailure($"Cannot open {targetFile} for writing: {failure.Message}");
            }
        }
    }

    private void WriteTarget(byte[] buffer, int count)
    {
        if (fileStream != null)
        {
            try
            {
                fileStream.Write(buffer, 0, count);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new TargetFailure($"Cannot write {targetFile}: {failure.Message}");
            }
        }
        else
        {
            memory?.Write(buffer.AsSpan(0, count));
        }
    }

    private void CloseTarget()
    {
        var stream = fileStream;
        fileStream = null;
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Unbuffered: nothing is pending, so a failing close loses nothing that was written.
        }
    }

    private void Publish(WebResult outcome, string? text, long status, Dictionary<string, string>? headers = null)
    {
        lock (gate)
        {
            CloseTarget();
            if (aborted || done) return;
            if (headers != null) responseHeaders = headers;
            if (memory != null)
            {
                data = memory.ToArray();
                memory = null;
            }
            Finish(outcome, text, status);
        }
    }

    private void Finish(WebResult outcome, string? text, long status)
    {
        // A time-out that can no longer matter lets go of its timer now rather than when it would have fired.
        timeout?.Dispose();
        result = outcome;
        error = outcome == WebResult.Success ? null : text;
        statusCode = status;
        if (counted)
        {
            counted = false;
            Loop.ActivityCounts.RequestEnded(activityOf);
        }
        done = true; // last: the main thread reads the outcome only after seeing this
    }

    private void TryCancel()
    {
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>The answer arrived but could not be stored, or ran past its limit; reported as a data processing error.</summary>
    private sealed class TargetFailure(string message) : Exception(message);
}

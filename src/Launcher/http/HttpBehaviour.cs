using System.Net;
using System.Text;
using Host;
using Host.Logging;
using Host.Scenes;
using Host.Web;

namespace Launcher;

/// <summary>
/// One HTTP exchange over the shared client, reported once on the main thread: within 5 seconds of
/// host time, or as "TimeOut". Each exchange lives on a hidden scene object of its own, destroyed
/// after the report. Callers go through <see cref="HttpRequest"/>, whose <see cref="Patience"/> stretches
/// both limits after time-outs in a row.
///
/// The client threads and the main thread meet on <c>claimed</c>: whichever side wins it (a
/// completion, or the deadline) writes <c>ok</c> and <c>message</c> and then <c>getResult</c>; the
/// loser writes nothing. So a completion after the deadline, or after the object is destroyed,
/// changes nothing that is reported.
/// </summary>
public sealed partial class HttpBehaviour : Component, IDisposable
{
    private const float DeadlineSeconds = 5.0f;
    private const int ClientTimeoutMilliseconds = 2000;
    private const string TimeOutText = "TimeOut";
    // What the client says when its own time-out ends an attempt.
    private const string ClientTimeoutText = "The operation has timed out.";
    // The host names objects nobody named this way.
    private const string HostDefaultObjectName = "New Object";

    private static readonly UTF8Encoding Utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);
    private const int LoggedBodyCharacters = 1024;

    /// <summary>
    /// Exchanges reported as failed in a row, over the current launch (its <see cref="ServerFetch.FailuresInARow"/>);
    /// the launch window's network tip reads it.
    /// </summary>
    public static int ConnectAllTimes
    {
        get => LaunchRun.Current.Fetch.FailuresInARow;
        set => LaunchRun.Current.Fetch.FailuresInARow = value;
    }

    private string? url;
    private string? method;
    private string? content;
    private string? contentType;
    private int totalRetryTimes = 3;
    private long maxReplyBytes;
    private Patience? patience;
    private int clientTimeoutMilliseconds = ClientTimeoutMilliseconds;
    private volatile bool overCap;
    // The server's answer (its status line) came, whatever it said.
    private volatile bool answered;
    // Its status and Retry-After, written before answered is.
    private long answerStatus;
    private string? answerRetryAfter;
    private Action<bool, string>? callBack;
    private volatile bool getResult;
    private float timeOut;
    private CookieContainer? cookie;
    private HttpRequestMessage? request;
    private bool ok;
    private string message = "";

    private int claimed;
    private readonly CancellationTokenSource abort = new();

    // The client's own step limits run on the host's clock: the device's in a player, one a test moves at will.
    private TimeProvider clientClock = TimeProvider.System;

    // The main thread and the client's worker both use the request and the cancellation source; whichever of
    // the two lets go last disposes them, so neither side ever cancels or reads a disposed one.
    private int holders = 1;

    /// <summary>True once the answer (or the deadline's verdict) is in and waits for the next frame's report.</summary>
    internal bool Answered => getResult;

    /// <summary>The retry count the caller asked for; kept for the caller's records, the exchange itself tries once.</summary>
    public int TotalRetryTimes => totalRetryTimes;

    /// <summary>Starts one exchange and returns at once; <paramref name="_result"/> comes on a later frame.</summary>
    /// <remarks>
    /// A reply longer than <paramref name="maxReplyBytes"/> (0: no limit) is cut off there and reported as a failure.
    /// The limits are those of <paramref name="patience"/> when given, which hears whether the exchange timed out.
    /// </remarks>
    public static void Create(string _url, string _method, string _content, string _contentType, int _retry, Action<bool, string>? _result, long maxReplyBytes = 0,
        Patience? patience = null)
    {
        var holder = GameHost.Require().Scene.Create(HostDefaultObjectName);
        holder.KeepAcrossScenes();
        var exchange = holder.AddComponent<HttpBehaviour>();
        exchange.patience = patience;
        exchange.Begin(_url, _method, _content, _contentType, _retry, _result, maxReplyBytes);
    }

    private void Begin(string _url, string _method, string _content, string _contentType, int _retry, Action<bool, string>? _result, long maxBytes)
    {
        maxReplyBytes = maxBytes;
        clientTimeoutMilliseconds = patience?.Milliseconds(ClientTimeoutMilliseconds) ?? ClientTimeoutMilliseconds;
        url = _url;
        method = _method;
        content = _content;
        contentType = _contentType;
        totalRetryTimes = _retry;
        callBack = _result;
        timeOut = GameHost.Time.ElapsedSeconds + (float)(patience?.Seconds(DeadlineSeconds) ?? DeadlineSeconds);
        clientClock = GameHost.WallClock;

        try
        {
            cookie = new CookieContainer();
            var target = new Uri(url);
            if (!SharedHttp.IsWebAddress(target))
                throw new NotSupportedException($"The '{target.Scheme}' scheme is not supported.");
            request = new HttpRequestMessage(new HttpMethod(method), target);
            // A body goes out at once, without waiting for an interim "continue" from the server.
            request.Headers.ExpectContinue = false;
            request.Headers.ConnectionClose = false;
        }
        catch (Exception failure)
        {
            AbortRequest();
            Complete(false, failure.Message);
            return;
        }

        try
        {
            Interlocked.Increment(ref holders);
            var body = method == "POST" ? Utf8WithoutMark.GetBytes(content ?? "") : [];
            Task.Run(() => WorkerScope(() => GetRequestStreamCallback(body)));
        }
        catch (Exception failure)
        {
            AbortRequest();
            Complete(false, failure.Message);
        }
    }

    private async Task WorkerScope(Func<Task> work)
    {
        try
        {
            await work();
        }
        finally
        {
            Release();
        }
    }

    private void Release()
    {
        if (Interlocked.Decrement(ref holders) == 0) Dispose();
    }

    /// <summary>Lets go of the request and the cancellation source; called by whichever side is done last.</summary>
    public void Dispose()
    {
        request?.Dispose();
        abort.Dispose();
    }

    /// <summary>
    /// Client thread: attaches the body, which only a POST has, then goes on to the response. Every method
    /// carries the content type, so a GET gets an empty body for it to sit on.
    /// </summary>
    private async Task GetRequestStreamCallback(byte[] body)
    {
        try
        {
            var payload = new ByteArrayContent(body);
            if (!string.IsNullOrEmpty(contentType)) payload.Headers.TryAddWithoutValidation("Content-Type", contentType);
            payload.Headers.ContentLength = body.Length;
            request!.Content = payload;
        }
        catch (Exception failure)
        {
            AbortRequest();
            Complete(false, failure.Message);
            return;
        }
        await OnHttpWebResponse();
    }

    /// <summary>Client thread: sends, reads the whole body as text, and hands the result over.</summary>
    private async Task OnHttpWebResponse()
    {
        HttpResponseMessage? response = null;
        try
        {
            using (var sending = ClientDeadline())
                response = await SharedHttp.SendAsync(request!, cookie, sending.Token);
            answerStatus = (long)response.StatusCode;
            answerRetryAfter = response.Headers.RetryAfter?.ToString();
            answered = true;
            // An error status fails here, before its body is read.
            response.EnsureSuccessStatusCode();
            var text = await ReadBodyAsync(response);
            response.Dispose();
            AbortRequest();
            Complete(true, text);
        }
        catch (Exception failure)
        {
            // Read before the abort below, which would make every time-out look like an abort.
            var text = FailureText(failure);
            response?.Dispose();
            AbortRequest();
            Complete(false, text);
        }
    }

    /// <summary>The client's own limit for one step (the answer's headers, or one read of its body): 2000 ms at first.</summary>
    private StepDeadline ClientDeadline() => new(clientClock, clientTimeoutMilliseconds, abort.Token);

    /// <summary>Cancelled when the exchange is aborted or the step has taken its time, whichever comes first.</summary>
    private sealed class StepDeadline : IDisposable
    {
        private readonly CancellationTokenSource timed;
        private readonly CancellationTokenSource either;

        public StepDeadline(TimeProvider clock, int milliseconds, CancellationToken abort)
        {
            timed = new CancellationTokenSource(TimeSpan.FromMilliseconds(milliseconds), clock);
            either = CancellationTokenSource.CreateLinkedTokenSource(abort, timed.Token);
        }

        public CancellationToken Token => either.Token;

        public void Dispose()
        {
            either.Dispose();
            timed.Dispose();
        }
    }

    private string FailureText(Exception failure) => failure switch
    {
        ReplyOverCap => OverCapText(),
        OperationCanceledException when !abort.IsCancellationRequested => ClientTimeoutText,
        _ => NetFailure.Describe(failure),
    };

    private string OverCapText()
    {
        overCap = true;
        return ReplyCap.CutText(url ?? "", maxReplyBytes);
    }

    /// <summary>The reply grew past its cap; the rest of it is never read.</summary>
    private sealed class ReplyOverCap : Exception;

    /// <summary>Hands a result over, unless the other side has already claimed it.</summary>
    private void Complete(bool success, string text)
    {
        if (Interlocked.CompareExchange(ref claimed, 1, 0) != 0) return;
        ok = success;
        message = text;
        getResult = true; // last: the main thread reads ok and message only after it sees this
    }

    protected override void OnFrame()
    {
        if (!getResult && GameHost.Time.ElapsedSeconds > timeOut)
        {
            if (Interlocked.CompareExchange(ref claimed, 1, 0) == 0)
            {
                AbortRequest();
                ok = false;
                message = TimeOutText;
                getResult = true;
            }
            else
            {
                // A completion won the race and is writing its result right now; it is a few stores away.
                SpinWait.SpinUntil(() => getResult);
            }
        }
        if (!getResult) return;

        ServerFetch? fetch = null;
        try
        {
            // A server that sends more than it may is worth an error of its own, whatever the caller does next.
            if (overCap && !ok) HostLog.Error(message);
            DebugEx.LogFormat("Http 数据通信 {0},请求数据结果：{1},内容：{2}", url, ok, Logged(message));
            fetch = LaunchRun.Of(GameHost).Fetch;
            var heard = answered;
            fetch.ExchangeReporting(ok, timedOut: !ok && message is TimeOutText or ClientTimeoutText, heard, patience,
                heard ? answerStatus : 0, heard ? answerRetryAfter : null);
            var text = message;
            message = ""; // the callback's copy is the only one left, so a large body is let go with it
            callBack?.Invoke(ok, text);
        }
        catch (Exception failure)
        {
            HostLog.Error(failure);
        }
        finally
        {
            fetch?.ExchangeReported();
        }
        callBack = null;
        AbortRequest();
        Owner.Scene.Destroy(Owner);
    }

    /// <summary>
    /// Called by a completion callback whose exchange succeeded but whose reply is unusable: for the network
    /// tip the exchange then counts as failed, as if the reply had never come. Anywhere else it changes
    /// nothing: a failed exchange has been counted already.
    /// </summary>
    public static void CountReplyAsFailed() => LaunchRun.Current.Fetch.CountReplyAsFailed();

    /// <summary>A body as the log shows it: whole up to 1 KiB, else its start and its length, so a huge reply cannot flood the log.</summary>
    internal static string Logged(string body) =>
        body.Length <= LoggedBodyCharacters
            ? body
            : string.Concat(body.AsSpan(0, LoggedBodyCharacters), $"… [{body.Length.ToString(LaunchText.EnUs)} characters in all]");

    protected override void OnDestroyed()
    {
        // Whatever completes from now on finds the result claimed and writes nothing.
        Interlocked.Exchange(ref claimed, 1);
        callBack = null;
        AbortRequest();
        Release();
    }

    private void AbortRequest()
    {
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}

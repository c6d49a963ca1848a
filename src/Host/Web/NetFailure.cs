/*
 * Walks an exception's chain of inner errors and turns the most telling one into a short text.
 * Describe tries the kinds from most to least specific: an address error, a socket error, an HTTP
 * error, then a failed authentication. What none of them explains falls back to the exception's
 * own message.
 */
using System.Net.Sockets;
using System.Security.Authentication;

namespace Host.Web;

/// <summary>
/// Says in one line what went wrong with a request: the client's own outer message ("An error occurred
/// while sending the request") names no cause, so the cause is read from the failure's inner errors.
/// </summary>
public static class NetFailure
{
    public static string Describe(Exception failure)
    {
        // This message is already written for the reader, so it is passed on whole.
        if (failure is WebAddressException) return failure.Message;
        var detail = Innermost(failure).Message;
        if (Find<SocketException>(failure) is { } socket)
        {
            // A socket error comes before the HTTP one that often wraps it, since its code tells a
            // refusal from a timeout. Codes not listed give null and fall through to the checks
            // below.
            var what = socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "the server refused the connection",
                SocketError.ConnectionReset => "the server reset the connection",
                SocketError.ConnectionAborted => "the connection was aborted",
                SocketError.TimedOut => "connecting to the server timed out",
                SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => "the server's name could not be resolved",
                SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.NetworkDown => "the server cannot be reached",
                _ => null,
            };
            // The log line around this text already names the address.
            if (what != null) return what;
        }
        if (Find<HttpRequestException>(failure) is { } http)
        {
            // Errors not listed here leave the switch without returning, so the later checks still
            // get their turn.
            switch (http.HttpRequestError)
            {
                case HttpRequestError.ResponseEnded: return "the server closed the connection before its answer was complete";
                case HttpRequestError.NameResolutionError: return "the server's name could not be resolved";
                case HttpRequestError.ConnectionError: return $"no connection to the server could be made ({detail})";
                case HttpRequestError.SecureConnectionError: return $"the secure connection to the server failed ({detail})";
                case HttpRequestError.InvalidResponse: return $"the server's answer is not valid HTTP ({detail})";
            }
        }
        // Catches a failed TLS handshake that no HTTP error above has reported as such.
        if (Find<AuthenticationException>(failure) != null) return $"the secure connection to the server failed ({detail})";
        // The inner message is added only when it differs, so the same sentence is not shown
        // twice.
        return failure.InnerException is { } inner && inner.Message != failure.Message
            ? $"{failure.Message} ({inner.Message})"
            : failure.Message;
    }

    /// <summary>
    /// Searches from the outside in, the failure itself included, and returns the first match,
    /// derived types too, or null.
    /// </summary>
    private static T? Find<T>(Exception failure) where T : Exception
    {
        for (Exception? e = failure; e != null; e = e.InnerException)
            if (e is T found) return found;
        return null;
    }

    /// <summary>
    /// Returns the failure itself when it has no inner error, so there is always a message to
    /// quote.
    /// </summary>
    private static Exception Innermost(Exception failure)
    {
        var e = failure;
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }
}

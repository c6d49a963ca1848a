namespace Host.Web;

/// <summary>How a web request ended. The names are what callers pass on as failure texts.</summary>
public enum WebResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No answer: refused, unreachable, reset, timed out, aborted, or a body cut short.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError = 3,

    /// <summary>
    /// The answer came but could not be stored: the target file could not be opened or written, or the body
    /// ran past the request's length limit.
    /// </summary>
    DataProcessingError = 4,
}

using Host.Logging;
using Host.Web;

namespace Launcher;

/// <summary>
/// How large a server's reply may grow. A server that sends more (a huge reply, or one that never ends) is
/// cut off at the cap; the cut is an error of its own, named with the URL and the cap, and the caller asks again
/// as for any other failure.
/// </summary>
public static class ReplyCap
{
    public static string CutText(string url, long cap) => $"the reply from {url} is larger than its cap of {cap} bytes and was cut off";

    /// <summary>Caps <paramref name="request"/> at <paramref name="cap"/> bytes (0: no cap); set before it is sent.</summary>
    public static WebRequest Apply(WebRequest request, long cap)
    {
        if (cap > 0) request.LengthLimit = cap;
        return request;
    }

    /// <summary>Logs the cut of a request that ran past its cap; true when it did.</summary>
    public static bool ReportCut(WebRequest request)
    {
        if (!request.CutAtLimit) return false;
        HostLog.Error(CutText(request.Url, request.LengthLimit ?? 0));
        return true;
    }
}

namespace Launcher;

/// <summary>The names of the HTTP headers the downloads read and send.</summary>
public static class HttpHeader
{
    public const string ContentLength = "Content-Length";
    public const string ContentType = "Content-Type";
    public const string Date = "Date";
    public const string LastModified = "Last-Modified";
    public const string AcceptRanges = "Accept-Ranges";
    public const string Range = "Range";
}

namespace TestSupport;

/// <summary>One request as nginx logged it once it was answered.</summary>
/// <param name="Method">"GET", "HEAD" and so on.</param>
/// <param name="Path">The path as the client sent it, without the query.</param>
/// <param name="Query">The query after "?", or the empty text.</param>
/// <param name="Status">The status answered.</param>
/// <param name="BytesSent">Bytes of the body sent, headers not counted.</param>
/// <param name="Range">The request's "Range" header, or null.</param>
/// <param name="ResponseBytes">Every byte of the answer sent: status line, headers and body, what went on the wire.</param>
public sealed record NginxRequest(string Method, string Path, string Query, int Status, long BytesSent, string? Range, long ResponseBytes)
{
    // Written by the log format of NginxServer's configuration: method, URI, status, body bytes, all bytes, Range.
    // The Range header comes last, as the one field a client writes.
    internal static NginxRequest? Parse(string line)
    {
        var fields = line.Split(' ', 6);
        if (fields.Length < 6 || !int.TryParse(fields[2], out var status) || !long.TryParse(fields[3], out var bytes)
            || !long.TryParse(fields[4], out var response)) return null;
        var query = fields[1].IndexOf('?');
        return new NginxRequest(
            fields[0],
            query < 0 ? fields[1] : fields[1][..query],
            query < 0 ? "" : fields[1][(query + 1)..],
            status,
            bytes,
            fields[5] == "-" ? null : fields[5],
            response);
    }
}

namespace TestPeers;

/// <summary>One request as nginx logged it once it was answered.</summary>
/// <param name="Method">"GET", "HEAD" and so on.</param>
/// <param name="Path">The path as the client sent it, without the query.</param>
/// <param name="Query">The query after "?", or the empty text.</param>
/// <param name="Status">The status answered.</param>
/// <param name="BytesSent">Bytes of the body sent, headers not counted.</param>
/// <param name="Range">The request's "Range" header, or null.</param>
public sealed record NginxRequest(string Method, string Path, string Query, int Status, long BytesSent, string? Range)
{
    // Written by the log format of NginxServer's configuration: method, URI, status, body bytes, Range.
    internal static NginxRequest? Parse(string line)
    {
        var fields = line.Split(' ', 5);
        if (fields.Length < 5 || !int.TryParse(fields[2], out var status) || !long.TryParse(fields[3], out var bytes)) return null;
        var query = fields[1].IndexOf('?');
        return new NginxRequest(
            fields[0],
            query < 0 ? fields[1] : fields[1][..query],
            query < 0 ? "" : fields[1][(query + 1)..],
            status,
            bytes,
            fields[4] == "-" ? null : fields[4]);
    }
}

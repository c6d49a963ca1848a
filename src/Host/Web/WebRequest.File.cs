using System.Globalization;

namespace Host.Web;

public sealed partial class WebRequest
{
    /// <summary>
    /// Reads a local file as a server would answer for it: 200 with its length and last-write time,
    /// 206 for a "bytes=N-" range, with the range and the whole length in "Content-Range". The launcher reads its own package files this way.
    /// </summary>
    private async Task RunFileAsync(Uri uri, CancellationToken token)
    {
        var path = LocalPathOf(uri);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            Publish(WebResult.ConnectionError, $"Cannot open {path}: no such file", 0);
            return;
        }
        var from = RangeStart(info.Length);
        var status = from > 0 ? 206L : 200L;
        Volatile.Write(ref receivedStatus, status);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Length"] = (info.Length - from).ToString(CultureInfo.InvariantCulture),
            ["Last-Modified"] = info.LastWriteTimeUtc.ToString("R", CultureInfo.InvariantCulture),
            ["Accept-Ranges"] = "bytes",
        };
        if (from > 0)
        {
            headers["Content-Range"] = from < info.Length
                ? FormattableString.Invariant($"bytes {from}-{info.Length - 1}/{info.Length}")
                : FormattableString.Invariant($"bytes */{info.Length}");
        }
        if (Method != "HEAD")
        {
            await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, BufferSize, useAsync: true);
            source.Seek(from, SeekOrigin.Begin);
            await CopyBodyAsync(source, info.Length - from, lengthKnown: true, token).ConfigureAwait(false);
        }
        Publish(WebResult.Success, null, status, headers);
    }

    /// <summary>
    /// "file://" followed by a plain path names that path, even when it holds "#", "%" or "?", which a URL
    /// would read as a fragment, an escape or a query; a proper file URL is read as a URL.
    /// </summary>
    private string LocalPathOf(Uri uri)
    {
        const string scheme = "file://";
        if (Url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            var plain = Url[scheme.Length..];
            if (Path.IsPathRooted(plain) && File.Exists(plain)) return plain;
        }
        return uri.LocalPath;
    }

    private long RangeStart(long length)
    {
        foreach (var (name, value) in requestHeaders)
        {
            if (!name.Equals("Range", StringComparison.OrdinalIgnoreCase)) continue;
            var rangeText = value.Trim();
            if (!rangeText.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || !rangeText.EndsWith('-')) return 0;
            return long.TryParse(rangeText.AsSpan(6, rangeText.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out var start)
                ? Math.Clamp(start, 0, length)
                : 0;
        }
        return 0;
    }
}

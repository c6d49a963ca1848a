namespace Publish.Check;

/// <summary>Where a check reads a tree's served files from: the folder the tool wrote, or the origin that serves it.</summary>
public interface ITreeSource
{
    /// <summary>The path or URL of <paramref name="path"/> (relative to the server folder), for messages.</summary>
    string Where(string path);

    /// <summary>The file's bytes; null when it is not there.</summary>
    /// <exception cref="TreeSourceException">It could not be read for another reason (an error status, no answer).</exception>
    byte[]? Read(string path);
}

/// <summary>A file could not be read for a reason other than its absence; named by its path or URL.</summary>
public sealed class TreeSourceException(string message) : Exception(message);

public sealed class FolderTreeSource(string root) : ITreeSource
{
    public string Where(string path) => System.IO.Path.Combine(root, path.Replace('/', System.IO.Path.DirectorySeparatorChar));

    public byte[]? Read(string path) => File.Exists(Where(path)) ? File.ReadAllBytes(Where(path)) : null;
}

/// <summary>The tree as players fetch it; a check of the files alone misses what the server or a CDN in front of it changes.</summary>
public sealed class HttpTreeSource(Uri origin, HttpClient client) : ITreeSource
{
    public string Where(string path) => new Uri(origin, path).AbsoluteUri;

    public byte[]? Read(string path)
    {
        HttpResponseMessage response;
        try
        {
            response = client.GetAsync(Where(path), HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        }
        catch (Exception failure) when (failure is HttpRequestException or TaskCanceledException)
        {
            throw new TreeSourceException($"{Where(path)}: {failure.Message}");
        }
        using (response)
        {
            if (response.StatusCode == System.Net.HttpStatusCode.NotFound) return null;
            if (!response.IsSuccessStatusCode) throw new TreeSourceException($"{Where(path)} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>The origin as a base every tree path resolves below, whatever the user's last slash.</summary>
    public static Uri OriginOf(string url) =>
        Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri
            : throw new PublishRefusedException($"--url: \"{url}\" is not an http or https URL");
}

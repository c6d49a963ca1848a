/*
 * Carries out the http and https side of a request: RunAsync awaits RunHttpAsync on a worker,
 * which sends through the shared pool, streams any body to the target and ends in Publish.
 * Exceptions pass through to RunAsync, which turns them into the published outcome.
 */
using System.Net.Http.Headers;

namespace Host.Web;

public sealed partial class WebRequest
{
    private async Task RunHttpAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        foreach (var (name, value) in requestHeaders)
            message.Headers.TryAddWithoutValidation(name, value);

        // Returns once the headers are in, so an error status is seen before the target file is
        // opened.
        using var response = await SharedHttp.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        var status = (long)response.StatusCode;
        // Lets an abort or a failure during the body still report this status.
        Volatile.Write(ref receivedStatus, status);
        NoteActivity();
        var headers = Collect(response);

        if (status >= 400)
        {
            // An error page is never stored: appended to a partial download it would corrupt the file.
            Publish(WebResult.ProtocolError, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), status, headers);
            return;
        }
        if (Method != "HEAD")
        {
            // The whole file, not the range asked for: appended it would double the start of the file.
            if (status == 200 && appendToFile && AsksForRange()) restartedFile = true;
            // OpenTarget reads restartedFile to choose between replacing and appending, so the
            // flag must be settled before the copy starts.
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await CopyBodyAsync(body, response.Content.Headers.ContentLength ?? -1, token).ConfigureAwait(false);
        }
        Publish(WebResult.Success, null, status, headers);
    }

    private bool AsksForRange() => requestHeaders.Exists(h => h.Key.Equals("Range", StringComparison.OrdinalIgnoreCase));

    private static Dictionary<string, string> Collect(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(headers, response.Headers);
        Add(headers, response.Content.Headers);
        return headers;
    }

    private static void Add(Dictionary<string, string> into, HttpHeaders from)
    {
        // Takes values as received, unparsed; a header sent twice, with a and b, becomes "a, b".
        foreach (var (name, values) in from.NonValidated)
            into[name] = string.Join(", ", values);
    }
}

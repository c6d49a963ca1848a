using System.Net;

namespace Host.Web;

public static partial class SharedHttp
{
    private const int MaxRedirects = 50;

    /// <summary>
    /// Sends a request once and follows its redirects here rather than inside the pool: only to http and
    /// https addresses, never from https down to plain http, at most <see cref="MaxRedirects"/> of them, and
    /// with the cookies that <paramref name="cookies"/> holds, those set by a redirect included; credentials
    /// go on only to the scheme, host and port they were first sent to. A redirect
    /// that cannot be followed fails as <see cref="WebAddressException"/>. The response's
    /// <see cref="HttpResponseMessage.RequestMessage"/> is the last request sent.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CookieContainer? cookies, CancellationToken token)
    {
        var hop = request;
        // The requests made here for redirects are this method's to let go of; the caller's is the caller's.
        HttpRequestMessage? made = null;
        try
        {
            for (var redirects = 0; ; redirects++)
            {
                var address = hop.RequestUri ?? throw new WebAddressException("the request has no address");
                if (!IsWebAddress(address)) throw new WebAddressException($"\"{address}\" is not an http or https address");
                // The pool sends a request without content again, up to three times, when a connection closes
                // before the answer starts. An empty body rules that out, so one request here is one request on
                // the wire and repeating it stays the caller's decision.
                hop.Content ??= new ByteArrayContent([]);
                if (cookies != null) AttachCookies(hop, cookies);

                var response = await Client.SendAsync(hop, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                if (cookies != null) KeepCookies(cookies, address, response);
                if (!IsRedirect(response.StatusCode) || !response.Headers.NonValidated.TryGetValues("Location", out var locations))
                    return response;
                var status = response.StatusCode;
                response.Dispose();

                var location = string.Join(",", locations).Trim();
                if (redirects == MaxRedirects) throw new WebAddressException($"more than {MaxRedirects} redirects, the last to \"{location}\"");
                if (!Uri.TryCreate(address, location, out var next))
                    throw new WebAddressException($"{address} redirected to \"{location}\", which is not an address");
                if (!IsWebAddress(next))
                    throw new WebAddressException($"{address} redirected to \"{location}\"; only http and https addresses are followed");
                if (address.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    throw new WebAddressException($"{address} redirected to \"{location}\", from https down to plain http");
                var following = await NextHopAsync(hop, status, next, token).ConfigureAwait(false);
                made?.Dispose();
                hop = made = following;
            }
        }
        finally
        {
            // Sent by now; its answer, if any, stands on its own.
            made?.Dispose();
        }
    }

    /// <summary>True for an absolute http or https address, the only kinds that may come from a server.</summary>
    public static bool IsWebAddress(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);

    /// <summary>True for a text that is an absolute http or https address.</summary>
    public static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var address) && IsWebAddress(address);

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MultipleChoices
        or HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
        or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>
    /// The request that follows a redirect: 303 turns any method but HEAD into a GET, and 301 and 302 turn
    /// a POST into one, without its body; 307 and 308 repeat the request as it was, with a body of its own.
    /// </summary>
    private static async Task<HttpRequestMessage> NextHopAsync(HttpRequestMessage previous, HttpStatusCode status, Uri next, CancellationToken token)
    {
        var method = previous.Method;
        var keepsBody = true;
        if ((status == HttpStatusCode.SeeOther && method != HttpMethod.Head)
            || (status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found && method == HttpMethod.Post))
        {
            method = HttpMethod.Get;
            keepsBody = false;
        }
        var hop = new HttpRequestMessage(method, next) { Version = previous.Version, VersionPolicy = previous.VersionPolicy };
        var sameOrigin = SameOrigin(previous.RequestUri!, next);
        foreach (var (name, values) in previous.Headers.NonValidated)
            if (Carried(name, sameOrigin)) hop.Headers.TryAddWithoutValidation(name, values);
        if (keepsBody && previous.Content != null)
        {
            var body = new ByteArrayContent(await previous.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false));
            foreach (var (name, values) in previous.Content.Headers.NonValidated) body.Headers.TryAddWithoutValidation(name, values);
            hop.Content = body;
        }
        return hop;
    }

    /// <summary>
    /// Whether a header of one request goes on to the request that follows its redirect. Cookies come from the
    /// exchange's own jar for each address; credentials, and a host named by hand, belong to the server they were
    /// meant for, so a server cannot collect them by redirecting to one of its own.
    /// </summary>
    private static bool Carried(string header, bool sameOrigin) =>
        !header.Equals("Cookie", StringComparison.OrdinalIgnoreCase)
        && (sameOrigin || !(header.Equals("Authorization", StringComparison.OrdinalIgnoreCase)
            || header.Equals("Proxy-Authorization", StringComparison.OrdinalIgnoreCase)
            || header.Equals("Host", StringComparison.OrdinalIgnoreCase)));

    private static bool SameOrigin(Uri a, Uri b) =>
        Uri.Compare(a, b, UriComponents.Scheme | UriComponents.Host | UriComponents.StrongPort, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) == 0;

    private static void AttachCookies(HttpRequestMessage hop, CookieContainer cookies)
    {
        hop.Headers.Remove("Cookie");
        var header = cookies.GetCookieHeader(hop.RequestUri!);
        if (header.Length > 0) hop.Headers.TryAddWithoutValidation("Cookie", header);
    }

    private static void KeepCookies(CookieContainer cookies, Uri address, HttpResponseMessage response)
    {
        if (!response.Headers.NonValidated.TryGetValues("Set-Cookie", out var values)) return;
        foreach (var value in values)
        {
            try
            {
                cookies.SetCookies(address, value);
            }
            catch (CookieException)
            {
                // A malformed cookie is the server's problem; the request goes on without it.
            }
        }
    }
}

using System.Net;

namespace LinhaViva.Platform.Services;

/// <summary>
/// A finished request. <see cref="Error"/> is a short reason for the log; it never holds the
/// address, which may carry the player's data in its query.
/// </summary>
public sealed record WebResult(bool Ok, int Status, string Text, string? Error)
{
    public static WebResult Failed(string error) => new(false, 0, "", error);
}

/// <summary>Plain GET requests that return text. The game polls the task from a timed routine.</summary>
public interface IWebClient
{
    Task<WebResult> GetAsync(string url, TimeSpan timeout);
}

/// <summary>Which addresses a request may go to: HTTPS anywhere, plain HTTP only to this machine.</summary>
public static class WebAddress
{
    public static bool IsAllowed(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsAllowed(uri);

    public static bool IsAllowed(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri));

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        var host = uri.Host.TrimStart('[').TrimEnd(']');
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}

/// <summary>
/// The real web: plain HTTP is refused unless it stays on this machine, redirects are not
/// followed (they could carry the query elsewhere or downgrade it), and the answer is read up to
/// <see cref="MaxAnswerBytes"/>; a longer one is a failure, not a truncated text.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    public const int MaxAnswerBytes = 64 * 1024;
    private readonly HttpClient _http;
    private readonly int _maxBytes;

    public HttpWebClient(int maxAnswerBytes = MaxAnswerBytes, HttpMessageHandler? handler = null)
    {
        _maxBytes = maxAnswerBytes;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
        // The caller's timeout governs each request.
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    public async Task<WebResult> GetAsync(string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return WebResult.Failed("invalid address");
        if (!WebAddress.IsAllowed(uri)) return WebResult.Failed("plain HTTP to a remote address refused");
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var resp = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (resp.Content.Headers.ContentLength is long declared && declared > _maxBytes) return WebResult.Failed("answer too large");
            await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int n;
            while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > _maxBytes) return WebResult.Failed("answer too large");
                buffer.Write(chunk, 0, n);
            }
            string text;
            try { text = new System.Text.UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length); }
            catch (System.Text.DecoderFallbackException) { return WebResult.Failed("answer is not text"); }
            bool ok = resp.IsSuccessStatusCode;
            return new WebResult(ok, (int)resp.StatusCode, text, ok ? null : "status " + (int)resp.StatusCode);
        }
        catch (OperationCanceledException) { return WebResult.Failed("timeout"); }
        // The exception's own text can name the address; only its kind is kept.
        catch (HttpRequestException e) { return WebResult.Failed("request failed (" + (e.HttpRequestError.ToString()) + ")"); }
        catch (IOException) { return WebResult.Failed("connection broken"); }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// Answers from a table or a function; unknown addresses fail as an unreachable network does.
/// It keeps the rule of the real web about plain HTTP, so a test sees the same refusals.
/// </summary>
public sealed class FakeWebClient : IWebClient
{
    private readonly Dictionary<string, WebResult> _answers = new(StringComparer.Ordinal);
    public List<string> Requests { get; } = new();
    /// <summary>Answers any address the table does not hold (a fake service); null: the network is unreachable.</summary>
    public Func<Uri, WebResult?>? Service { get; set; }

    public void Answer(string url, string text, int status = 200) => _answers[url] = new WebResult(status is >= 200 and < 300, status, text, null);

    public Task<WebResult> GetAsync(string url, TimeSpan timeout)
    {
        if (!WebAddress.IsAllowed(url)) return Task.FromResult(WebResult.Failed("plain HTTP to a remote address refused"));
        Requests.Add(url);
        if (_answers.TryGetValue(url, out var r)) return Task.FromResult(r);
        var answer = Service?.Invoke(new Uri(url));
        return Task.FromResult(answer ?? WebResult.Failed("network unreachable"));
    }
}

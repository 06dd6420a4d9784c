namespace LinhaViva.Platform.Services;

public sealed record WebResult(bool Ok, int Status, string Text, string? Error)
{
    public static WebResult Failed(string error) => new(false, 0, "", error);
}

/// <summary>Plain GET requests that return text. The game polls the task from a timed routine.</summary>
public interface IWebClient
{
    Task<WebResult> GetAsync(string url, TimeSpan timeout);
}

public sealed class HttpWebClient : IWebClient, IDisposable
{
    private readonly HttpClient _http = new();

    public async Task<WebResult> GetAsync(string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return WebResult.Failed("invalid address");
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var resp = await _http.GetAsync(uri, cts.Token).ConfigureAwait(false);
            var text = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return new WebResult(resp.IsSuccessStatusCode, (int)resp.StatusCode, text, resp.IsSuccessStatusCode ? null : resp.ReasonPhrase);
        }
        catch (OperationCanceledException) { return WebResult.Failed("timeout"); }
        catch (HttpRequestException e) { return WebResult.Failed(e.Message); }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>Answers from a table; unknown addresses fail as an unreachable network does.</summary>
public sealed class FakeWebClient : IWebClient
{
    private readonly Dictionary<string, WebResult> _answers = new(StringComparer.Ordinal);
    public List<string> Requests { get; } = new();

    public void Answer(string url, string text, int status = 200) => _answers[url] = new WebResult(status is >= 200 and < 300, status, text, null);

    public Task<WebResult> GetAsync(string url, TimeSpan timeout)
    {
        Requests.Add(url);
        return Task.FromResult(_answers.TryGetValue(url, out var r) ? r : WebResult.Failed("network unreachable"));
    }
}

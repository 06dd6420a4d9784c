using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting;
using LinhaViva.Platform.Services;

namespace LinhaViva.Services.Tests;

/// <summary>The real web client against a small local server.</summary>
public class WebClientTests : IAsyncLifetime
{
    private WebApplication _app = null!;
    private string _root = "";
    private int _hits;

    public async Task InitializeAsync()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        _app = b.Build();
        _app.MapGet("/small", () => { Interlocked.Increment(ref _hits); return "1"; });
        _app.MapGet("/big", () => new string('x', HttpWebClient.MaxAnswerBytes + 1));
        _app.MapGet("/away", (HttpContext c) => { c.Response.Redirect("/small"); return Task.CompletedTask; });
        _app.MapGet("/slow", async () => { await Task.Delay(3000); return "tarde"; });
        await _app.StartAsync();
        _root = _app.Urls.First();
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    [Fact]
    public async Task Answers_are_read_up_to_the_cap_and_redirects_are_not_followed()
    {
        using var web = new HttpWebClient();
        var ok = await web.GetAsync(_root + "/small", TimeSpan.FromSeconds(10));
        Assert.Equal((true, "1"), (ok.Ok, ok.Text));

        var big = await web.GetAsync(_root + "/big", TimeSpan.FromSeconds(10));
        Assert.Equal((false, "", "answer too large"), (big.Ok, big.Text, big.Error));

        int hits = _hits;
        var away = await web.GetAsync(_root + "/away", TimeSpan.FromSeconds(10));
        Assert.False(away.Ok);
        Assert.Equal(302, away.Status);
        Assert.Equal(hits, _hits);
    }

    [Fact]
    public async Task A_request_that_takes_too_long_fails_without_naming_its_address()
    {
        using var web = new HttpWebClient();
        var slow = await web.GetAsync(_root + "/slow?password=segredo", TimeSpan.FromMilliseconds(200));
        Assert.Equal((false, "timeout"), (slow.Ok, slow.Error));
        var refused = await web.GetAsync("http://127.0.0.1:1/x?password=segredo", TimeSpan.FromSeconds(5));
        Assert.False(refused.Ok);
        Assert.DoesNotContain("segredo", refused.Error);
        Assert.DoesNotContain("127.0.0.1", refused.Error);
    }

    [Theory]
    [InlineData("http://contas.linhaviva.test/login", false)]
    [InlineData("http://10.0.0.5/login", false)]
    [InlineData("ftp://127.0.0.1/login", false)]
    [InlineData("https://contas.linhaviva.test/login", true)]
    [InlineData("http://127.0.0.1:5080/login", true)]
    [InlineData("http://[::1]:5080/login", true)]
    [InlineData("http://localhost/login", true)]
    public void Plain_http_goes_only_to_this_machine(string url, bool allowed) => Assert.Equal(allowed, WebAddress.IsAllowed(url));

    [Fact]
    public async Task A_plain_http_remote_address_is_refused_before_anything_is_sent()
    {
        using var web = new HttpWebClient();
        var r = await web.GetAsync("http://contas.linhaviva.test/login?password=segredo", TimeSpan.FromSeconds(5));
        Assert.Equal((false, "plain HTTP to a remote address refused"), (r.Ok, r.Error));
    }
}

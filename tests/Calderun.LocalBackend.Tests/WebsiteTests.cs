using System.Net;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests;

public sealed class WebsiteTests : IDisposable
{
    private readonly TestBackend backend = new();

    // As a desktop browser is: it knows neither the reserved names nor the authority.
    private readonly HttpClient browser = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false, UseCookies = false });

    public void Dispose()
    {
        browser.Dispose();
        backend.Dispose();
    }

    [Theory]
    [InlineData("activate", "<h1>Sign in on your headset</h1>")]
    [InlineData("account", "<h1>Your account</h1>")]
    [InlineData("privacy/", "<h1>Privacy policy</h1>")]
    [InlineData("support/", "<h2 id=\"account-deletion\">")]
    public async Task Every_page_that_the_applications_send_a_viewer_to_is_served_in_the_clear_on_loopback(string path, string part)
    {
        using var answer = await browser.GetAsync(new Uri(backend.Route.Pages!, path));

        Assert.Equal((HttpStatusCode.OK, "text/html"), (answer.StatusCode, answer.Content.Headers.ContentType?.MediaType));
        Assert.Contains(part, await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(IPAddress.Loopback.ToString(), backend.Route.Pages!.Host);
        Assert.Equal(
            ("frame-ancestors 'none'", "DENY"),
            (answer.Headers.GetValues("Content-Security-Policy").Single(), answer.Headers.GetValues("X-Frame-Options").Single()));
    }

    [Theory]
    [InlineData(BackendHosts.Content, "v1/bootstrap")]
    [InlineData(BackendHosts.Account, "v1/me")]
    [InlineData(BackendHosts.Website, "mobile/android/latest.json")]
    public async Task Nothing_but_the_pages_is_served_in_the_clear(string host, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(backend.Route.Pages!, path)) { Headers = { Host = host } };
        using var answer = await browser.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await backend.Http.GetAsync($"https://{BackendHosts.Content}/v1/bootstrap")).StatusCode);
    }

    [Fact]
    public async Task A_code_approved_on_the_page_in_the_clear_signs_the_device_in()
    {
        var created = await backend.AccountAsync("POST auth/device/activations", "{}");
        var form = new Dictionary<string, string>
        {
            ["userCode"] = created.Text("userCode"),
            ["email"] = TinyLibrary.Subscriber,
            ["step"] = "send",
        };
        await SubmitAsync(form);

        form["emailCode"] = backend.EmailedCode(TinyLibrary.Subscriber)!;
        form["step"] = "approve";
        Assert.Contains("Approved.", await SubmitAsync(form), StringComparison.Ordinal);

        var device = new { deviceSecret = created.Text("deviceSecret") };
        Assert.Equal(200, (await backend.AccountAsync("POST auth/device/activations/session", device)).Status);
    }

    private async Task<string> SubmitAsync(Dictionary<string, string> form)
    {
        using var body = new FormUrlEncodedContent(form);
        using var answer = await browser.PostAsync(new Uri(backend.Route.Pages!, "activate"), body);
        return await answer.EnsureSuccessStatusCode().Content.ReadAsStringAsync();
    }
}

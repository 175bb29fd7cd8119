/*
 * Checks the website's pages, and the errors and headers that they share with the APIs, by HTTP
 * requests to a back end started for each test. Two clients are used: a plain one that reaches the
 * pages in the clear on loopback, and the back end's own, which reaches the reserved names over
 * HTTPS. Targets turns a relative path into one address for each client and leaves an absolute one
 * to the second, so a theory can run the same assertions over both ways in. ErrorAsync unwraps the
 * error document, and SubmitAsync posts the activation form.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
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
        // This client follows no redirects, so the 200 below is the page's own answer and not that
        // of a place it points to.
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
        // The address stays on loopback and only the Host header names the reserved host, so the
        // request arrives where the pages are served while asking for something that is not to be
        // had there.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(backend.Route.Pages!, path)) { Headers = { Host = host } };
        using var answer = await browser.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // A 404 could also mean that the back end serves nothing at all; the bootstrap answering
        // over HTTPS rules that out.
        Assert.Equal(HttpStatusCode.OK, (await backend.Http.GetAsync($"https://{BackendHosts.Content}/v1/bootstrap")).StatusCode);
    }

    [Theory]
    [InlineData("PUT", "activate", "GET, HEAD, POST")]
    [InlineData("DELETE", "privacy/", "GET, HEAD")]
    [InlineData("DELETE", TestBackend.ContentOrigin + "/v1/catalog", "GET, HEAD")]
    [InlineData("GET", TestBackend.AccountOrigin + "/v1/auth/session/logout", "POST")]
    public async Task A_method_that_an_address_does_not_take_is_refused_with_those_that_it_does(string method, string path, string allowed)
    {
        foreach (var (client, address) in Targets(path))
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), address);
            using var answer = await client.SendAsync(request);

            // HttpClient keeps Allow among the content's headers. The methods are joined in the
            // order received, so the same ones in another order would fail.
            Assert.Equal((HttpStatusCode.MethodNotAllowed, allowed), (answer.StatusCode, string.Join(", ", answer.Content.Headers.Allow)));
            var error = await ErrorAsync(answer);
            // Only the ending is compared, which lets a prefix stand before it.
            Assert.EndsWith("INVALID_REQUEST", (string?)error["code"], StringComparison.Ordinal);
            Assert.Equal($"This address takes only {allowed}.", (string?)error["message"]);
        }
    }

    [Theory]
    [InlineData("activate")]
    [InlineData("support/")]
    [InlineData(TestBackend.ContentOrigin + "/v1/bootstrap")]
    [InlineData(TestBackend.AccountOrigin + "/v1/commerce/channels")]
    [InlineData("https://" + BackendHosts.Website + "/mobile/android/latest.json")]
    public async Task Head_is_answered_as_get_without_the_body(string path)
    {
        foreach (var (client, address) in Targets(path))
        {
            using var get = await client.GetAsync(address);
            using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, address));

            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (get.StatusCode, head.StatusCode));
            Assert.Equal(get.Content.Headers.ContentType, head.Content.Headers.ContentType);

            // HTTP lets a length that only writing the body would tell be left out, as it is for the APIs' documents.
            Assert.Contains(head.Content.Headers.ContentLength, new[] { null, get.Content.Headers.ContentLength });
            // Without a body in the answer to GET, an empty one for HEAD would prove nothing.
            Assert.NotEmpty(await get.Content.ReadAsByteArrayAsync());
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }
    }

    /// <summary>
    /// The first case declares a type that the form takes but a charset that it does not; the
    /// second declares a type that is refused outright. Both give 415 and differ in the message.
    /// </summary>
    [Theory]
    [InlineData("activate", "application/x-www-form-urlencoded; charset=iso-8859-1", "The request body is not in UTF-8.")]
    [InlineData(
        TestBackend.ContentOrigin + "/v1/media/media_000001/playback-sessions",
        "text/plain",
        "The request body is not of a media type that this address takes.")]
    public async Task A_body_that_an_address_cannot_read_is_refused_with_what_is_wrong_with_it(
        string path, string mediaType, string message)
    {
        foreach (var (client, address) in Targets(path))
        {
            // The text is plain ASCII, the same bytes in UTF-8 and ISO-8859-1, so the refusal can
            // come only from the declared type.
            using var body = new StringContent("step=send", MediaTypeHeaderValue.Parse(mediaType));
            using var answer = await client.PostAsync(address, body);

            Assert.Equal(HttpStatusCode.UnsupportedMediaType, answer.StatusCode);
            Assert.Equal(message, (string?)(await ErrorAsync(answer))["message"]);
        }
    }

    [Fact]
    public async Task A_request_that_the_server_refuses_before_the_pages_see_it_gets_the_error_document()
    {
        foreach (var (client, origin) in Origins)
        {
            // On the connection that an answered request leaves open, as a browser sends them.
            using var page = await client.GetAsync(new Uri(origin, "activate"));
            using var answer = await client.GetAsync(new Uri(origin, "activate%00"));

            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            var error = await ErrorAsync(answer);
            Assert.Equal(("INVALID_REQUEST", "The request is malformed."), ((string?)error["code"], (string?)error["message"]));
            // The id in the document must be the one in the header, so that either leads to the
            // same request.
            Assert.Equal(answer.Headers.GetValues("X-Request-Id").Single(), (string?)error["requestId"]);
            // One malformed request must not keep the client from being served afterwards.
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(new Uri(origin, "activate"))).StatusCode);
        }
    }

    [Fact]
    public async Task A_code_approved_on_the_page_in_the_clear_signs_the_device_in()
    {
        var created = await backend.AccountAsync("POST auth/device/activations", "{}");
        // The form carries the state from one step to the next, as the client keeps no cookies:
        // the second post sends the same user code and address again, with the emailed code added
        // and the step changed.
        var form = new Dictionary<string, string>
        {
            ["userCode"] = created.Text("userCode"),
            ["email"] = TinyLibrary.Subscriber,
            ["step"] = "send",
        };
        await SubmitAsync(form);

        // The code is mailed by the send step, so that post has to be answered before this line.
        form["emailCode"] = backend.EmailedCode(TinyLibrary.Subscriber)!;
        form["step"] = "approve";
        Assert.Contains("Approved.", await SubmitAsync(form), StringComparison.Ordinal);

        // The device proves itself with the secret from the creation, which is never put into the
        // form; approving the user code is what lets it in.
        var device = new { deviceSecret = created.Text("deviceSecret") };
        Assert.Equal(200, (await backend.AccountAsync("POST auth/device/activations/session", device)).Status);
    }

    // In the clear as a browser reaches the pages, and under the reserved name as the applications do.
    private (HttpClient Client, Uri Origin)[] Origins =>
        [(browser, backend.Route.Pages!), (backend.Http, new Uri($"https://{BackendHosts.Website}/"))];

    /// <summary>A page at each of its origins, or one address of an API, with the client that reaches it.</summary>
    private (HttpClient Client, Uri Address)[] Targets(string path) => Uri.TryCreate(path, UriKind.Absolute, out var address)
        ? [(backend.Http, address)]
        : [.. Origins.Select(origin => (origin.Client, new Uri(origin.Origin, path)))];

    private static async Task<JsonNode> ErrorAsync(HttpResponseMessage answer) =>
        JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["error"]!;

    private async Task<string> SubmitAsync(Dictionary<string, string> form)
    {
        using var body = new FormUrlEncodedContent(form);
        using var answer = await browser.PostAsync(new Uri(backend.Route.Pages!, "activate"), body);
        // Throws on an error status, so a refused step fails the test at that step.
        return await answer.EnsureSuccessStatusCode().Content.ReadAsStringAsync();
    }
}

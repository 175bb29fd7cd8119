/*
 * Runs the browser sign-in without a real browser: the provider opens an address in the recording
 * browser, the test reads that address's query and plays the redirect back itself, and the test
 * back end answers the token and session requests. xUnit builds a new instance for each test, so
 * the rig, browser and provider are never shared between tests.
 */
using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Engine.Web;
using Calderun.Runtime.Account.SignIn;
using Calderun.Testing;
using Calderun.Testing.Backend;
using Microsoft.AspNetCore.Http;

namespace Calderun.Runtime.Tests.Account.SignIn;

public sealed class BrowserSignInTests : IDisposable
{
    private readonly AccountRig rig = new();
    private readonly RecordingBrowser browser = new();
    private readonly Auth0QuestLoginProvider provider;

    public BrowserSignInTests()
    {
        // Port 0 lets the system pick a free port, which the redirect address then names. The
        // listener lets go of it when the constructor ends, before a sign-in needs it.
        using var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        var redirect = new Uri($"http://{free.LocalEndpoint}/callback");
        var origin = new Uri(TestBackend.AccountOrigin);
        rig.Host.Services.Add<IWebBrowser>(browser);
        provider = new(
            rig.Host, origin, "client", redirect, "urn:api", new AndroidQuestOidcBrowserFlow(rig.Host), new(rig.Host, origin, 60));
    }

    /// <summary>
    /// Reads the latest opened address, so a sign-in must have opened one first; with none, the
    /// index throws.
    /// </summary>
    private IReadOnlyDictionary<string, string> Query => QuestOidcCallbackContract.ParseQuery(new Uri(browser.Opened[^1]).Query);

    [Fact]
    public void The_code_is_redeemed_with_the_verifier_of_its_challenge_and_becomes_a_session()
    {
        var session = rig.Backend.SignIn();
        IFormCollection? form = null;
        // Captures the posted form while the request is still alive. The odd casing of the token
        // type must not matter to the client.
        rig.Backend.Faults.Add("POST /oauth/token", times: 1, async (context, _, _) =>
        {
            form = await context.Request.ReadFormAsync();
            await context.Response.WriteAsJsonAsync(new { access_token = "from-provider", token_type = "bEARER" });
        });
        rig.Backend.Faults.Answer("/qorv/session", $$"""
            {"accountId":"{{session.AccountId}}","tokenType":"Bearer","accessToken":"{{session.AccessToken}}","expiresIn":900,
            "refreshToken":"{{session.RefreshToken}}","refreshExpiresIn":86400}
            """);

        var result = Authorize();

        Assert.Equal("EMAIL", Assert.Single(result.Record!.Session.Identities).Provider);
        // The callback carries a+code, and the plus sign decodes to a space.
        Assert.Equal("a code", form!["code"]);
        Assert.Equal(
            Query["code_challenge"], Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(form["code_verifier"]!))));
        Assert.Equal("Bearer from-provider", rig.Backend.Requests.Single(seen => seen.Matches("/qorv/session")).Headers["Authorization"]);
    }

    [Fact]
    public void The_code_does_not_follow_a_redirect()
    {
        // Preserving the method gives a 307, so a client that followed it would post the code and
        // verifier again to the other path.
        var redirect = rig.Backend.Faults.Add(
            "/oauth/token", times: 1, (context, _, _) => Results.Redirect("/elsewhere", preserveMethod: true).ExecuteAsync(context));

        Assert.Equal(AccountOperationError.RecoverableFailure, Authorize().Error);
        Assert.Equal((1, 0), (redirect.Hits, rig.Backend.CountRequests("/elsewhere")));
    }

    [Fact]
    public void Coming_back_from_the_browser_without_a_callback_cancels()
    {
        var signIn = provider.SignInAsync(default);
        rig.Host.SetFocused(false);
        rig.Host.SetFocused(true);

        // Brackets the wait after focus returns: still pending at 0.7 seconds, cancelled by 0.9.
        rig.Host.Advance(0.7);
        Assert.False(signIn.IsCompleted);
        rig.Host.Advance(0.2);
        Assert.True(signIn.IsCanceled);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Starts the sign-in without awaiting it, because it can finish only once the callback has
    /// arrived with the state from the opened address.
    /// </summary>
    private QuestAccountLoginResult Authorize()
    {
        var signIn = provider.SignInAsync(default);
        rig.Host.Run(() => rig.Host.Http.SharedClient()
            .GetStringAsync($"{Query["redirect_uri"]}?code=a+code&state={Query["state"]}"));
        return rig.Host.Run(() => signIn);
    }
}

/*
 * Checks that a change which cannot be written to disk fails as a whole. Each test prepares its
 * state while writes still work, makes them fail for the span of a using block, and then shows
 * that nothing was half done. For community changes it compares everything the viewer can read,
 * before, during and after a restart. For refreshes and sign-ins it uses the same token or code
 * again and expects it to work.
 */
using System.Security.Cryptography;
using System.Text;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests.Accounts;

public sealed class RefusedWriteTests : IDisposable
{
    private readonly TestBackend backend = new();
    private readonly TestSession session;

    /// <summary>
    /// Signs in before any write is refused, as a session has to be stored too.
    /// </summary>
    public RefusedWriteTests() => session = backend.SignIn();

    public void Dispose() => backend.Dispose();

    /// <summary>
    /// The braces are filled in by the test, since the ids are known only once the backend runs.
    /// </summary>
    [Theory]
    [InlineData("DELETE {film}/like")]
    [InlineData("PUT {film}/save")]
    [InlineData("POST {film}/comments")]
    [InlineData("DELETE {film}/comments/{mine}")]
    [InlineData("PUT {film}/comments/{other}/hidden")]
    [InlineData("PUT me/blocked/accounts/{author}")]
    [InlineData("PUT me/follows/people/" + TinyLibrary.GreenPerson)]
    [InlineData("DELETE me/likes/people/" + TinyLibrary.FirstPerson)]
    public async Task A_change_that_cannot_be_stored_fails_and_takes_no_effect(string call)
    {
        var film = await FilmPathAsync();
        // The film, the person and a comment are marked first, so that the calls that delete have
        // something to take away.
        await backend.AccountAsync($"PUT {film}/like", token: session.AccessToken);
        await backend.AccountAsync($"PUT me/likes/people/{TinyLibrary.FirstPerson}", token: session.AccessToken);
        var mine = await backend.AccountAsync($"POST {film}/comments", new { body = "Mine" }, session.AccessToken, "first-key");
        // The second comment in the list has to be somebody else's, so the test relies on the
        // viewer's new one not standing there.
        var other = await backend.AccountAsync($"GET {film}/comments");
        call = call.Replace("{film}", film).Replace("{mine}", mine.Text("comment.commentId"))
            .Replace("{other}", other.Text("items.1.commentId")).Replace("{author}", other.Text("items.1.author.accountId"));
        var before = await ViewAsync(film);

        using (backend.RefuseWrites())
        {
            var body = call.StartsWith("POST", StringComparison.Ordinal) ? new { body = "New" } : null;
            // The key differs from the one the first comment was sent with, so this counts as a
            // new request and not as a repeat of that one.
            Assert.Equal("500 INTERNAL_ERROR", (await backend.AccountAsync(call, body, session.AccessToken, "second-key")).Outcome);
            // The comparison inside the block catches a change that was kept in memory although
            // its write failed; the one after the restart catches a change that reached the disk.
            Assert.Equal(before, await ViewAsync(film));
        }

        Assert.NotEmpty(backend.TakeFailures());
        backend.Stop();
        backend.Start();
        Assert.Equal(before, await ViewAsync(film));
    }

    [Fact]
    public async Task A_refresh_that_cannot_be_stored_leaves_its_refresh_token_good()
    {
        using (backend.RefuseWrites())
        {
            Assert.Equal(500, (await backend.AccountAsync("POST auth/session/refresh", new { session.RefreshToken })).Status);
        }

        backend.TakeFailures();
        // Three minutes are past the time in which a spent refresh token may be repeated. A
        // success here therefore means that the failed refresh did not spend the token.
        backend.ClockOffset = TimeSpan.FromMinutes(3);
        var rotated = await backend.AccountAsync("POST auth/session/refresh", new { session.RefreshToken });

        Assert.Equal(200, rotated.Status);
        Assert.Equal(session.AccountId, (await backend.AccountAsync("GET me", token: rotated.Text("accessToken"))).Text("account.accountId"));
    }

    [Fact]
    public async Task A_sign_in_whose_session_cannot_be_stored_leaves_its_code_good()
    {
        const string email = TinyLibrary.Subscriber;
        // The device code, the mailed code and the platform proof are all obtained while writes
        // work, so only the last step of each sign-in meets the refusal.
        var device = await backend.AccountAsync("POST auth/device/activations", "{}");
        var secret = new { deviceSecret = device.Text("deviceSecret") };
        backend.ApproveDevice(device.Text("userCode"));
        await backend.AccountAsync("POST auth/email/code", new { email });
        var code = backend.EmailedCode(email);
        var proof = await PlatformProofAsync();

        using (backend.RefuseWrites())
        {
            Assert.Equal(500, (await backend.AccountAsync("POST auth/email/native-session", new { email, code })).Status);
            Assert.Equal(500, (await backend.AccountAsync("POST auth/device/activations/session", secret)).Status);
            Assert.Equal(500, (await backend.AccountAsync("POST auth/meta/session", proof)).Status);
        }

        backend.TakeFailures();
        // Each of the three can be used once only, so a second try succeeds only if the failed one
        // did not use it up.
        Assert.Equal(200, (await backend.AccountAsync("POST auth/email/native-session", new { email, code })).Status);
        Assert.Equal(200, (await backend.AccountAsync("POST auth/device/activations/session", secret)).Status);
        Assert.Equal(200, (await backend.AccountAsync("POST auth/meta/session", proof)).Status);
    }

    private async Task<object> PlatformProofAsync()
    {
        // The stamp is the time and a random id with one dot between. For "100.ab" the signed text
        // is 7, 42, 100 and ab on four lines, and the nonce is "100.ab." followed by the signature
        // in hex.
        var stamp = $"{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}.{Guid.NewGuid():N}";
        var key = await File.ReadAllBytesAsync(backend.PlatformKeyPath);
        var signature = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes($"7\n42\n{stamp.Replace('.', '\n')}"));
        return new { appId = "7", userId = "42", nonce = $"{stamp}.{Convert.ToHexStringLower(signature)}" };
    }

    // Everything that the viewer's changes could have touched, as the viewer sees it.
    private async Task<string> ViewAsync(string film)
    {
        var token = session.AccessToken;
        string[] reads = [$"GET {film}/community", $"GET {film}/comments", "GET me/saved/contents", "GET me/follows/people", "GET me/likes/people"];
        var answers = await Task.WhenAll(reads.Select(read => backend.AccountAsync(read, token: token)));
        return string.Join('\n', answers.Select(answer => answer.Json!.ToJsonString()));
    }

    /// <summary>
    /// Gives a path such as "contents/{id}" for the film behind the test library's story; the calls
    /// append "/like" or "/comments" to it.
    /// </summary>
    private async Task<string> FilmPathAsync() =>
        $"contents/{(await backend.AccountAsync($"GET experiences/{TinyLibrary.Story}/community")).Text("contentId")}";
}

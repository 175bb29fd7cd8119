using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Commands;

/// <summary>
/// <c>./run approve</c> as processes of its own, against the real back end of the data folder, whose clock the test moves. Each
/// headset is the device API's loop of asking, as the application's is.
/// </summary>
public sealed class ApproveTests : IDisposable
{
    private const string Approved = $"Approved. The headset has signed in as {TinyLibrary.Subscriber}.";

    private readonly Installation calderun = new();
    private readonly TestBackend backend;
    private readonly CancellationTokenSource end = new();

    public ApproveTests() => backend = new TestBackend(dataFolder: calderun.Data);

    [Fact]
    public async Task Ten_approvals_at_once_each_sign_in_their_own_headset()
    {
        var headsets = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => ShowCodeAsync()));
        var asking = headsets.Select(headset => AskUntilApprovedAsync(headset.Secret)).ToList();

        var approvals = headsets.Select(headset => calderun.Run("approve", headset.Code)).ToList();

        Assert.All(approvals, approval =>
        {
            Assert.Equal(0, approval.WaitForExit());
            Assert.Equal(Approved, approval.Lines.Last());
        });
        var signedIn = await Task.WhenAll(asking);
        Assert.Single(signedIn.Distinct());
    }

    [Fact]
    public async Task A_headset_that_stopped_asking_is_not_said_to_sign_in_and_one_that_asks_again_can_be_approved_again()
    {
        var (code, secret) = await ShowCodeAsync();
        Assert.Equal(HttpStatusCode.Accepted, (await AskAsync(secret)).Status);

        var approval = calderun.Run("approve", code);
        approval.WaitForLine(line => line.StartsWith("Waiting for the headset", StringComparison.Ordinal));
        backend.ClockOffset = TimeSpan.FromMinutes(1);

        Assert.Equal(1, approval.WaitForExit());
        Assert.StartsWith("No headset is waiting for that code:", approval.Lines.Last(), StringComparison.Ordinal);
        Assert.DoesNotContain(approval.Lines, line => line.StartsWith("Approved", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.Accepted, (await AskAsync(secret)).Status);

        var asking = AskUntilApprovedAsync(secret);
        var again = calderun.Run("approve", code);
        Assert.Equal(0, again.WaitForExit());
        Assert.Equal(Approved, again.Lines.Last());
        await asking;
    }

    public void Dispose()
    {
        end.Cancel();
        end.Dispose();
        backend.Dispose();
        calderun.Dispose();
    }

    private async Task<(string Code, string Secret)> ShowCodeAsync()
    {
        using var answer = await backend.Http.PostAsJsonAsync($"{TestBackend.AccountOrigin}/v1/auth/device/activations", new { });
        var activation = (await answer.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonNode>())!;
        return ((string)activation["userCode"]!, (string)activation["deviceSecret"]!);
    }

    private async Task<(HttpStatusCode Status, JsonNode? Body)> AskAsync(string secret)
    {
        using var answer = await backend.Http.PostAsJsonAsync(
            $"{TestBackend.AccountOrigin}/v1/auth/device/activations/session", new { deviceSecret = secret }, end.Token);
        return (answer.StatusCode, await answer.Content.ReadFromJsonAsync<JsonNode>(end.Token));
    }

    /// <summary>Asks as a headset in front does, more often than the server bids, and yields the account that it signed in to.</summary>
    private async Task<string> AskUntilApprovedAsync(string secret)
    {
        while (true)
        {
            var (status, body) = await AskAsync(secret);
            if (status == HttpStatusCode.OK)
            {
                return (string)body!["accountId"]!;
            }

            Assert.Equal(HttpStatusCode.Accepted, status);
            await Task.Delay(TimeSpan.FromMilliseconds(200), end.Token);
        }
    }
}

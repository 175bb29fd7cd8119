using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend;

/// <summary>
/// Approves a device code as the owner of the installation, whose key signs the request, and learns whether the device takes the
/// approval. No e-mailed code is involved, so that approvals made at once stand each on its own, and none replaces a code that a
/// person waits for.
/// </summary>
public static class DeviceApproval
{
    internal const string ApproveStep = "approve";
    internal const string CheckStep = "check";

    private static readonly TimeSpan CheckInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>Approves the code for the account of an address; a new address gets a new account.</summary>
    public static async Task ApproveAsync(BackendFolder folder, string userCode, string email, CancellationToken token = default)
    {
        var (client, signer) = await ConnectAsync(folder, token).ConfigureAwait(false);
        using (client)
        {
            await SendAsync(client, signer, ApproveStep, userCode, email, token).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Waits until the device that shows the code has taken its approval. One that does not take it soon is not waiting for it, and
    /// the approval is withdrawn: that fails with the server's sentence.
    /// </summary>
    /// <param name="waiting">Called once, when the device has not taken it at the first look.</param>
    public static async Task UntilTakenAsync(
        BackendFolder folder, string userCode, string email, Action waiting, CancellationToken token = default)
    {
        var (client, signer) = await ConnectAsync(folder, token).ConfigureAwait(false);
        using (client)
        {
            for (var first = true; await SendAsync(client, signer, CheckStep, userCode, email, token).ConfigureAwait(false) != "taken";)
            {
                if (first)
                {
                    waiting();
                    first = false;
                }

                await Task.Delay(CheckInterval, token).ConfigureAwait(false);
            }
        }
    }

    /// <summary>What the owner's key signs for a step.</summary>
    internal static string SignedText(string step, string userCode, string email) => $"device approval\n{step}\n{userCode}\n{email}";

    private static async Task<(HttpClient Client, Signer Signer)> ConnectAsync(BackendFolder folder, CancellationToken token)
    {
        var address = await BackendAddress.FindAsync(folder, token).ConfigureAwait(false)
            ?? throw new BackendException(
                $"No back end is running in {folder.Root}: give approve the same --data-dir as the application.");
        var signer = Signer.OfRunning(folder)
            ?? throw new BackendException($"The back end in {folder.Root} has no key to approve with: start it again.");
        return (address.CreateClient(), signer);
    }

    private static async Task<string?> SendAsync(
        HttpClient client, Signer signer, string step, string userCode, string email, CancellationToken token)
    {
        var proof = signer.Sign(SignedText(step, userCode, email));
        using var answer = await client.PostAsJsonAsync(
            $"https://{BackendHosts.Account}/v1/auth/device/approvals", new { step, userCode, email, proof }, token).ConfigureAwait(false);
        var document = Parse(await answer.Content.ReadAsStringAsync(token).ConfigureAwait(false));
        return answer.IsSuccessStatusCode
            ? (string?)document?["status"]
            : throw new BackendException((string?)document?["error"]?["message"] ?? "The code was refused.");
    }

    private static JsonNode? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

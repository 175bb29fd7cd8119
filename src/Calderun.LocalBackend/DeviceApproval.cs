using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Calderun.LocalBackend.Accounts.SignIn;

namespace Calderun.LocalBackend;

/// <summary>Approves a device code as a viewer would: asks for an e-mail code, reads it in the outbox and sends the form.</summary>
public static class DeviceApproval
{
    public static async Task ApproveAsync(BackendFolder folder, string userCode, string email, CancellationToken token = default)
    {
        var address = await BackendAddress.FindAsync(folder, token).ConfigureAwait(false)
            ?? throw new BackendException(
                $"No back end is running in {folder.Root}: give approve the same --data-dir as the application.");
        using var client = address.CreateClient();
        client.DefaultRequestHeaders.Accept.ParseAdd("application/json");
        var form = new Dictionary<string, string> { ["userCode"] = userCode, ["email"] = email, ["step"] = "send" };
        await SubmitAsync(client, form, token).ConfigureAwait(false);

        form["emailCode"] = new Outbox(folder).LatestFor(email)?.Code ?? "";
        form["step"] = "approve";
        await SubmitAsync(client, form, token).ConfigureAwait(false);
    }

    private static async Task SubmitAsync(HttpClient client, Dictionary<string, string> form, CancellationToken token)
    {
        using var body = new FormUrlEncodedContent(form);
        using var answer = await client.PostAsync($"https://{BackendHosts.Website}/activate", body, token).ConfigureAwait(false);
        if (!answer.IsSuccessStatusCode)
        {
            var document = await answer.Content.ReadFromJsonAsync<JsonNode>(token).ConfigureAwait(false);
            throw new BackendException((string?)document?["error"]?["message"] ?? "The code was refused.");
        }
    }
}

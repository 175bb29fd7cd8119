using Calderun.LocalBackend.Accounts.SignIn;
using Calderun.LocalBackend.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static System.Net.WebUtility;

namespace Calderun.LocalBackend.Website;

/// <summary>The page on which a device code is approved, and the phone's release feed.</summary>
internal static class WebsiteEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/activate", () => Page(new ActivationForm("", ""), "Enter the code that your headset shows."));
        routes.MapPost("/activate", SubmitAsync);
        routes.MapGet("/mobile/android/latest.json", () => new
        {
            packageName = "test.calderun.mobile",
            versionCode = 1,
            versionName = "1.0.0",
            downloadUrl = $"https://{BackendHosts.Website}/mobile/android/",
        });
    }

    private static async Task<IResult> SubmitAsync(HttpRequest request, DeviceActivations activations, EmailCodes codes)
    {
        var fields = await ReadFormAsync(request);
        var form = new ActivationForm(fields["userCode"].ToString(), fields["email"].ToString());
        try
        {
            activations.RequireAwaitingApproval(form.UserCode);
            if (fields["step"] == "send")
            {
                codes.Send(form.Email);
                return Page(form, "A code is on its way to that address. \"./run outbox\" shows it.");
            }

            codes.Redeem(form.Email, fields["emailCode"].ToString().Trim(), account =>
            {
                activations.Approve(form.UserCode, account);
                return account;
            });
            return Page(new ActivationForm("", ""), "Approved. Your headset is signing in.");
        }
        catch (ApiException refusal) when (request.Headers.Accept != "application/json")
        {
            return Page(form, refusal.Message, refusal.Status);
        }
    }

    private static async Task<IFormCollection> ReadFormAsync(HttpRequest request)
    {
        try
        {
            return await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        // A body over the server's limit keeps its own status.
        catch (Exception malformed) when (malformed is InvalidDataException or InvalidOperationException or IOException
            && malformed is not BadHttpRequestException)
        {
            throw ApiException.InvalidAccountRequest("The request is not a form.");
        }
    }

    private static IResult Page(ActivationForm form, string message, int status = 200) => Results.Content(
        $$"""
        <!doctype html>
        <html lang="en">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Sign in on your headset</title>
        <style>
          body { font: 16px/1.5 system-ui, sans-serif; background: #14161f; color: #eef; max-width: 24rem; margin: 12vh auto; }
          input, button { font: inherit; box-sizing: border-box; width: 100%; padding: .6rem; margin: .2rem 0 1rem; }
          button { background: #5b6cff; color: white; border: 0; border-radius: .4rem; cursor: pointer; }
        </style>
        <h1>Sign in on your headset</h1>
        <p role="status">{{HtmlEncode(message)}}</p>
        <form method="post" action="/activate">
          <label>Headset code <input name="userCode" value="{{HtmlEncode(form.UserCode)}}" placeholder="ABCD-2345" required></label>
          <label>E-mail address <input name="email" type="email" value="{{HtmlEncode(form.Email)}}" required></label>
          <button name="step" value="send">Send me a code</button>
          <label>E-mailed code <input name="emailCode" inputmode="numeric" autocomplete="one-time-code"></label>
          <button name="step" value="approve">Approve</button>
        </form>
        </html>
        """,
        "text/html; charset=utf-8",
        statusCode: status);

    private sealed record ActivationForm(string UserCode, string Email);
}

/*
 * Serves the browser's side of signing in a headset, with a few fixed pages and a JSON feed beside
 * it. Map registers the routes and marks the pages with BrowserPage; OnlyPagesInTheClear reads
 * that mark for each request, so it has to run after routing has chosen the endpoint and before
 * the endpoint runs. The approval form posts back to its own address, where SubmitAsync either
 * sends an e-mailed code or redeems one and approves the headset. Page draws the form with a
 * message, and Document wraps that or a fixed text in the common HTML.
 */
using System.Globalization;
using Calderun.LocalBackend.Accounts.SignIn;
using Calderun.LocalBackend.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using static System.Net.WebUtility;

namespace Calderun.LocalBackend.Website;

/// <summary>The web pages that the applications send a viewer to, and the phone's release feed.</summary>
internal static class WebsiteEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        // Routes mapped on this group inherit the mark, while one mapped on the outer builder,
        // such as the feed below, lacks it and is answered 404 in the clear.
        var pages = routes.MapGroup("").WithMetadata(new BrowserPage());
        pages.MapGet("/activate", () => Page(new ActivationForm("", ""), "Enter the code that your headset shows."));
        pages.MapPost("/activate", SubmitAsync);
        pages.MapGet("/account", () => Document("Your account", AccountPage));
        pages.MapGet("/privacy", () => Document("Privacy policy", PrivacyPage));
        pages.MapGet("/support", () => Document("Support", SupportPage));
        routes.MapGet("/mobile/android/latest.json", () => new
        {
            packageName = "test.calderun.mobile",
            versionCode = 1,
            versionName = "1.0.0",
            downloadUrl = $"https://{BackendHosts.Website}/mobile/android/",
        });
    }

    /// <summary>Lets a request that came in the clear reach the pages only: the APIs and the media stay behind TLS.</summary>
    public static Task OnlyPagesInTheClear(HttpContext context, RequestDelegate next)
    {
        // With no endpoint matched, a request in the clear ends as 404 below, while one over TLS
        // still goes on.
        var isPage = context.GetEndpoint() switch
        {
            null => false,
            RouteEndpoint endpoint => endpoint.Metadata.GetMetadata<BrowserPage>() is not null,

            // Routing's own refusal of a method that the address does not take, which names the methods that it does.
            _ => IsPagePath(context),
        };
        if (isPage)
        {
            // Framed by another site, the approval page could be made to approve a stranger's headset.
            context.Response.Headers.ContentSecurityPolicy = "frame-ancestors 'none'";
            // Says the same to browsers that do not know frame-ancestors. Both headers are set
            // before the next step runs, because headers cannot change once the response has
            // started.
            context.Response.Headers.XFrameOptions = "DENY";
        }

        if (context.Request.IsHttps || isPage)
        {
            return next(context);
        }

        // The next step is not called, so no handler sees what was sent in the clear.
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    /// <summary>
    /// The endpoint that refuses a method does not carry the pages' mark, so the address is
    /// compared with the marked routes instead. Case and a closing slash are ignored, as routing
    /// ignores them: PUT /Activate/ matches "/activate" and keeps its 405 instead of becoming a
    /// 404.
    /// </summary>
    private static bool IsPagePath(HttpContext context) => context.RequestServices.GetRequiredService<EndpointDataSource>().Endpoints
        .OfType<RouteEndpoint>()
        .Where(endpoint => endpoint.Metadata.GetMetadata<BrowserPage>() is not null)
        .Any(page => string.Equals(
            page.RoutePattern.RawText?.TrimEnd('/'), context.Request.Path.Value?.TrimEnd('/'), StringComparison.OrdinalIgnoreCase));

    private static async Task<IResult> SubmitAsync(HttpRequest request, DeviceActivations activations, EmailCodes codes)
    {
        // Read outside the try, so a malformed form leaves as an exception and is not drawn as a
        // page here. A field that is missing reads as an empty text.
        var fields = await ReadFormAsync(request);
        var form = new ActivationForm(fields["userCode"].ToString(), fields["email"].ToString());
        try
        {
            // Comes before both steps, so a headset code that is refused here neither sends an
            // e-mail nor uses up an e-mailed code.
            activations.RequireAwaitingApproval(form.UserCode);
            if (fields["step"] == "send")
            {
                codes.Send(form.Email, Caller.AddressTextOf(request));
                return Page(form, "A code is on its way to that address. \"./run outbox\" shows it.");
            }

            // Any step other than "send", even a missing one, is taken as an approval. The headset
            // is approved inside the callback, which is where the account that belongs to the
            // e-mailed code is at hand.
            codes.Redeem(form.Email, fields["emailCode"].ToString().Trim(), account =>
            {
                activations.Approve(form.UserCode, () => account);
                return account;
            });
            return Page(new ActivationForm("", ""), "Approved. The headset that shows the code signs in when it next asks for it.");
        }
        catch (ApiException refusal) when (request.Headers.Accept != "application/json")
        {
            // The header is left out when the refusal names no delay. The form comes back with the
            // headset code and address as typed, under the refusal's own status; a caller whose
            // Accept is exactly "application/json" gets the exception passed on instead.
            request.HttpContext.Response.Headers.RetryAfter = refusal.RetryAfterSeconds?.ToString(CultureInfo.InvariantCulture);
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
            // Covers a body whose content type is not a form as well as one that breaks off or
            // cannot be parsed. A cancelled request is not caught, and stays a cancellation.
            throw ApiException.InvalidAccountRequest("The request is not a form.");
        }
    }

    /// <summary>
    /// The message and both values are encoded because Document inserts its body as it is: a typed
    /// quotation mark becomes &amp;quot; and cannot end the value attribute.
    /// </summary>
    private static IResult Page(ActivationForm form, string message, int status = 200) => Document(
        "Sign in on your headset",
        $"""
        <p role="status">{HtmlEncode(message)}</p>
        <form method="post" action="/activate">
          <label>Headset code <input name="userCode" value="{HtmlEncode(form.UserCode)}" placeholder="ABCD-2345" required></label>
          <label>E-mail address <input name="email" type="email" value="{HtmlEncode(form.Email)}" required></label>
          <button name="step" value="send">Send me a code</button>
          <label>E-mailed code <input name="emailCode" inputmode="numeric" autocomplete="one-time-code"></label>
          <button name="step" value="approve">Approve</button>
        </form>
        """,
        status);

    /// <summary>
    /// Title and body go in unencoded, so callers must encode whatever a request supplied. The two
    /// dollar signs make double braces the placeholders and leave the single braces of the CSS as
    /// text.
    /// </summary>
    private static IResult Document(string title, string body, int status = 200) => Results.Content(
        $$"""
        <!doctype html>
        <html lang="en">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{title}}</title>
        <style>
          body { font: 16px/1.5 system-ui, sans-serif; background: #14161f; color: #eef; max-width: 24rem; margin: 12vh auto; }
          input, button { font: inherit; box-sizing: border-box; width: 100%; padding: .6rem; margin: .2rem 0 1rem; }
          button { background: #5b6cff; color: white; border: 0; border-radius: .4rem; cursor: pointer; }
          a { color: #a9b3ff; }
        </style>
        <h1>{{title}}</h1>
        {{body}}
        </html>
        """,
        "text/html; charset=utf-8",
        statusCode: status);

    private const string AccountPage =
        """
        <p>Sign in on your headset with the code that it shows, on <a href="/activate">the approval page</a>, or on your phone with a
          code sent to your e-mail address. An address that is new here gets a new account.</p>
        <p>This server takes no payments: the subscribers of each channel are named in the library that it serves.</p>
        <p><a href="/privacy/">Privacy policy</a> · <a href="/support/#account-deletion">Deleting your account</a></p>
        """;

    private const string PrivacyPage =
        """
        <p>This server runs on your own computer and sends nothing anywhere else.</p>
        <p>For each account it keeps the e-mail address, the name shown, the people and films liked, saved and followed, the comments
          written, hidden and reported, and the people blocked, sealed under a key of this installation. Sign-in tokens are kept only
          as digests. E-mailed codes are not sent anywhere: they wait in the outbox, in the same folder.</p>
        <p>Usage events that arrive are kept in the same folder; the applications of this build send none. Your watch history stays on
          your device.</p>
        """;

    /// <summary>
    /// The heading's id is the target of the account page's link for deleting an account, so the
    /// two must change together.
    /// </summary>
    private const string SupportPage =
        """
        <p>"./run outbox" shows the codes that would have been e-mailed, and "./run approve CODE" approves a headset's code without
          this site.</p>
        <h2 id="account-deletion">Deleting your account</h2>
        <p>Everything that this server knows about its accounts is in the folder "backend" inside the application's data folder. Stop
          the application and delete that folder, and every account on this computer is gone, with its comments, likes and sign-ins.</p>
        """;

    private sealed record ActivationForm(string UserCode, string Email);

    /// <summary>Marks the endpoints that a browser may reach in the clear.</summary>
    private sealed class BrowserPage;
}

/*
 * Maps the sign-in, refresh and logout requests under "/auth" to the services that do the work;
 * the handlers keep no state of their own. An e-mail code or a platform proof is redeemed in one
 * request, with the start of the session passed in as a callback. A device instead creates an
 * activation and polls with its secret, while the owner approves it by the user code in a separate
 * request. Refusals raised here and in those services are thrown as ApiException, so the handlers
 * return only the successful answers.
 */
using Calderun.LocalBackend.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;

namespace Calderun.LocalBackend.Accounts.SignIn;

/// <summary>The three ways to sign in, the refresh and the logout.</summary>
internal static class SignInEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        var auth = routes.MapGroup("/auth");
        auth.MapPost("/email/code", SendEmailCode);
        // Redeem calls sessions.Start before it removes the code, so a session that fails to start
        // leaves the code good for another try.
        auth.MapPost("/email/native-session", (EmailCodeRequest body, EmailCodes codes, AccountSessions sessions) =>
            codes.Redeem(body.Email, body.Code, sessions.Start));
        auth.MapPost("/meta/session", SignInWithProof);
        auth.MapPost("/device/activations", CreateActivation);
        auth.MapPost("/device/activations/session", PollActivation);
        auth.MapPost("/device/activations/cancel", CancelActivation);
        auth.MapPost("/device/approvals", ApproveAsOwner);
        auth.MapPost("/session/refresh", (RefreshRequest body, AccountSessions sessions) => sessions.Refresh(body.RefreshToken));
        auth.MapPost("/session/logout", Logout);
    }

    private static IResult SendEmailCode(
        EmailRequest body, [FromHeader(Name = "Idempotency-Key")] string? key, HttpRequest request, EmailCodes codes)
    {
        // Repeating the key while its code is still good mails that same code again and counts as
        // no new send; without a key, each accepted request replaces the earlier code.
        codes.Send(body.Email, Caller.AddressTextOf(request), key);
        return Results.Accepted(value: new { status = "sent" });
    }

    private static object SignInWithProof(PlatformProof proof, PlatformProofs proofs, AccountStore store, AccountSessions sessions)
    {
        // The callback runs only after Redeem has checked that both ids are nonzero numbers, so
        // the slash parts them unambiguously: app 12 and user 34 give "12/34". The same user id
        // under another app is another account.
        return proofs.Redeem(proof, () =>
            sessions.Start(store.FindOrCreate(Account.PlatformProvider, $"{proof.AppId}/{proof.UserId}", "Headset Viewer")));
    }

    private static IResult CreateActivation(HttpRequest request, DeviceActivations activations)
    {
        // The device has to hold on to the secret, by which it polls and cancels; the user code is
        // what an approval names.
        var (deviceSecret, userCode) = activations.Create(Caller.AddressTextOf(request));
        var expiresIn = (int)DeviceActivations.Lifetime.TotalSeconds;
        return Results.Json(
            new { deviceSecret, userCode, status = "pending", expiresIn, interval = DeviceActivations.PollSeconds },
            statusCode: StatusCodes.Status201Created);
    }

    private static IResult PollActivation(DeviceRequest body, DeviceActivations activations, AccountSessions sessions)
    {
        var (session, expiresIn) = activations.Poll(body.DeviceSecret, sessions.Start);
        // No session yet is a 202, which tells the device to ask again after the interval; the
        // session itself comes with a 200.
        return session is null
            ? Results.Accepted(value: new { status = "pending", expiresIn, interval = DeviceActivations.PollSeconds })
            : Results.Ok(session);
    }

    private static IResult CancelActivation(DeviceRequest body, DeviceActivations activations)
    {
        activations.Cancel(body.DeviceSecret);
        return Results.NoContent();
    }

    /// <summary>
    /// Approves a device code for an address, or tells whether the device has taken the approval, for the owner of this installation
    /// alone: the request is signed with its key, which no one else can read. The owner reads every mailbox here already, in the
    /// outbox, so no code is e-mailed for the address, and none that a person waits for is replaced.
    /// </summary>
    private static object ApproveAsOwner(OwnerApproval body, Signer signer, DeviceActivations activations, AccountStore store)
    {
        var (step, userCode, email) = (body.Step ?? "", body.UserCode ?? "", body.Email ?? "");
        // Checked before the step is looked at, so a request without the right proof gets a 403
        // whatever it asks, and learns nothing about the code.
        if (!Signer.SameSecret(signer.Sign(DeviceApproval.SignedText(step, userCode, email)), body.Proof))
        {
            throw new ApiException(403, "ACCOUNT_FORBIDDEN", "Only the owner of this installation may approve a code so.");
        }

        if (step == DeviceApproval.CheckStep)
        {
            return new { status = activations.IsTaken(userCode) ? "taken" : "waiting" };
        }

        if (step != DeviceApproval.ApproveStep)
        {
            throw ApiException.InvalidAccountRequest("The step is neither to approve nor to check.");
        }

        var address = MailboxAddress.Normalized(email) ?? throw ApiException.InvalidAccountRequest("That is not an e-mail address.");
        activations.Approve(userCode, () => store.FindOrCreateByEmail(address, email));
        // Approving starts no session here: the device gets its own by polling, and the check step
        // answers "taken" after that.
        return new { status = "waiting" };
    }

    private static IResult Logout(HttpRequest request, AccountSessions sessions)
    {
        sessions.End(request);
        return Results.NoContent();
    }

    private sealed record EmailRequest(string Email);

    private sealed record EmailCodeRequest(string Email, string Code);

    private sealed record DeviceRequest(string DeviceSecret);

    private sealed record RefreshRequest(string RefreshToken);

    /// <summary>
    /// A field left out arrives as null, and ApproveAsOwner reads a missing step, code or address
    /// as empty text before it checks the proof.
    /// </summary>
    private sealed record OwnerApproval(string? Step, string? UserCode, string? Email, string? Proof);
}

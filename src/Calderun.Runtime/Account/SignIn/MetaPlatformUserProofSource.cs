/*
 * Obtains a platform user's id together with a proof that the account API can check. GetAsync
 * initializes the platform if necessary, then asks for the logged-in user, then for the proof, and
 * stops with an exception at the first step that fails. AwaitPlatformRequestAsync turns each
 * callback-style request into an awaited one with its own time limit and log lines. With 15
 * seconds for each of three requests, a call can wait about 45 seconds.
 */
using System.Globalization;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Platform.Accounts;

namespace Calderun.Runtime.Account.SignIn;

/// <summary>Gets a user proof from the headset's platform services, in three requests that each have a time limit.</summary>
public sealed class MetaPlatformUserProofSource(EngineHost host, string? appId) : IMetaUserProofSource
{
    public const int PlatformRequestTimeoutMilliseconds = 15000;

    private readonly string appId = appId?.Trim() ?? "";

    public bool IsConfigured => IsUsableAppId(appId);

    /// <summary>
    /// Accepts a whole number that fits in 64 unsigned bits and is not zero: "12" passes, while
    /// null, "", "0" and "-5" fail. QuestMetaProofExchange applies the same test, so both agree on
    /// what is configured.
    /// </summary>
    public static bool IsUsableAppId(string? appId) => ulong.TryParse(appId, CultureInfo.InvariantCulture, out var id) && id != 0;

    public async Task<MetaUserProof> GetAsync(CancellationToken cancellationToken)
    {
        if (!IsConfigured)
        {
            throw new InvalidOperationException("Meta App ID is not configured.");
        }

        cancellationToken.ThrowIfCancellationRequested();
        var platform = host.Services.Get<IMetaPlatform>();
        // An initialized platform skips the request altogether. A null answer fails the pattern
        // just as an error does.
        if (!platform.IsPlatformInitialized
            && await AwaitPlatformRequestAsync<bool>(done => platform.Initialize(appId, done), "initialize", cancellationToken)
                is not { IsError: false })
        {
            throw new InvalidOperationException("Meta Platform initialization failed.");
        }

        var user = await AwaitPlatformRequestAsync<PlatformUser>(platform.GetLoggedInUser, "logged-in-user", cancellationToken);
        if (user is not { IsError: false, Data.Id: > 0 })
        {
            throw new InvalidOperationException("Meta logged-in user is unavailable.");
        }

        var proof = await AwaitPlatformRequestAsync<string>(platform.GetUserProof, "user-proof", cancellationToken);
        return proof is { IsError: false } && !string.IsNullOrWhiteSpace(proof.Data)
            ? new MetaUserProof(user.Data.Id.ToString(CultureInfo.InvariantCulture), proof.Data)
            : throw new InvalidOperationException("Meta user proof is unavailable.");
    }

    private static string StageLine(string stage, string status) => $"QORV_PHASE3_META stage={stage} status={status} sensitiveLogged=false";

    private async Task<PlatformMessage<T>?> AwaitPlatformRequestAsync<T>(
        Action<Action<PlatformMessage<T>?>> begin, string stage, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        host.Log.Info(StageLine(stage, "started"));
        // Kept apart from the message because an answer may itself be null; testing the message
        // alone would make such an answer look like a timeout.
        var answered = false;
        PlatformMessage<T>? message = null;
        // An answer that arrives after the timeout only sets these captured locals, so it cannot
        // affect a later request.
        begin(answer => (answered, message) = (true, answer));
        if (!await host.WaitUntilAsync(() => answered, PlatformRequestTimeoutMilliseconds / 1000.0, token))
        {
            host.Log.Warning(StageLine(stage, "timeout"));
            throw new TimeoutException($"Meta Platform {stage} timed out.");
        }

        // A null message is logged as failed but still returned; each step in GetAsync decides
        // what to throw.
        host.Log.Info(StageLine(stage, message is { IsError: false } ? "succeeded" : "failed"));
        return message;
    }
}

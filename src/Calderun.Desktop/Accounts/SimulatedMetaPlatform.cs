/*
 * Answers platform calls locally for one fixed user. Initialize must have taken effect, or an app
 * id been given at construction, before a user or proof is available; until then those calls
 * answer with an error. Results reach their receivers through host.Post rather than by a direct
 * call, and a null result is what marks an error.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Calderun.Engine.Hosting;
using Calderun.Platform.Accounts;
using Calderun.Storage;

namespace Calderun.Desktop.Accounts;

/// <summary>
/// The headset's platform services with one user, who is always logged in. Proofs are signed with the key that the local back end
/// keeps for this installation, so no other server accepts them.
/// </summary>
public sealed class SimulatedMetaPlatform(EngineHost host, string platformKeyPath, string? launchedAppId = null) : IMetaPlatform
{
    private const ulong UserId = 7_104_202_500_000_001;
    private const int MaximumKeyBytes = 64;

    private string? appId = launchedAppId;
    private Action<PlatformMessage<string>?>? reportButtonPressed;

    public bool IsPlatformInitialized => appId is not null;

    /// <summary>
    /// The id is set inside the posted action, so the platform still counts as uninitialised until
    /// that action has run.
    /// </summary>
    public void Initialize(string appId, Action<PlatformMessage<bool>?> completed) => host.Post(() =>
    {
        this.appId = appId;
        completed(new(true));
    });

    public void GetLoggedInUser(Action<PlatformMessage<PlatformUser>?> completed) =>
        Answer(completed, IsPlatformInitialized ? new PlatformUser(UserId) : null);

    /// <summary>
    /// The proof is made at the time of the call; only its delivery is posted.
    /// </summary>
    public void GetUserProof(Action<PlatformMessage<string>?> completed) => Answer(completed, IsPlatformInitialized ? CreateProof() : null);

    public void SetReportButtonPressedNotificationCallback(Action<PlatformMessage<string>?> pressed) => reportButtonPressed = pressed;

    public void ReportRequestHandled(ReportRequestResponse response) => host.Log.Info($"DEVICE_REPORT_BUTTON response={response}");

    /// <summary>Presses the report button of the system menu.</summary>
    public void PressReportButton()
    {
        if (reportButtonPressed is null)
        {
            ReportRequestHandled(ReportRequestResponse.Unavailable);
        }
        else
        {
            // Empty text rather than null, since Answer would flag null as an error.
            Answer(reportButtonPressed, "");
        }
    }

    private void Answer<T>(Action<PlatformMessage<T>?> receiver, T? data)
        where T : class => host.Post(() => receiver(new(data, IsError: data is null)));

    /// <summary>
    /// The proof reads time.random.signature, with 32 and 64 hex digits in the last two parts. The
    /// app id and user id are signed but not included, so a verifier must supply the same ones,
    /// joined by line feeds in this order.
    /// </summary>
    private string? CreateProof()
    {
        var issuedAt = host.Clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var random = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var signed = Encoding.UTF8.GetBytes(FormattableString.Invariant($"{appId}\n{UserId}\n{issuedAt}\n{random}"));
        try
        {
            // The key is read anew for each proof, so a key file that appears later is picked up
            // without a restart.
            return DataFile.Read(platformKeyPath, MaximumKeyBytes) is { } key
                ? $"{issuedAt}.{random}.{Convert.ToHexStringLower(HMACSHA256.HashData(key, signed))}"
                : null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

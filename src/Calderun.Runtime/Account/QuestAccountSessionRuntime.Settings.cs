/*
 * Holds the settings that decide which ways of signing in can be built. The configure methods
 * build on each other: the mobile one calls the store one, which calls ConfigureForAuthoring and
 * ConfigureDeviceActivationForAuthoring, so a later call overwrites what an earlier one set.
 * CreateProviders reads the results through IsDeviceActivationConfigured and IsMetaConfigured, and
 * a setting changed after that does not alter a provider already built.
 */
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Runtime.Account.Api;
using Calderun.Runtime.Account.SignIn;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Account;

// What the scene sets before the component is created. With the empty defaults no server sign-in is offered.
public sealed partial class QuestAccountSessionRuntime
{
    public const string AccountContractVersion = "account-openapi-v0";
    public const string Auth0ContractVersion = "qorv-quest-auth0-pkce-v1/1.0.0";
    public const string Auth0RequiredScope = QuestOidcPkcePolicy.Scope;

    private string metaProofExchangeRelativePath = "";
    private OpenXrFocusRecoveryGate? focusRecoveryGate;
    private bool enableDeviceActivation = true;
    /// <summary>
    /// Not enough alone: DevelopmentFixtureAvailable also asks for a development build and a
    /// configured fixture provider.
    /// </summary>
    private bool enableDevelopmentFixture = true;

    public string AccountApiOrigin { get; private set; } = "";

    public string Auth0Issuer { get; private set; } = "https://login.calderun.test/";

    public string Auth0Audience { get; private set; } = "urn:qorv:overseas:staging:account-api";

    public string Auth0QuestClientId { get; private set; } = "";

    public string Auth0QuestRedirectUri { get; private set; } = "";

    public string MetaAppId { get; private set; } = "";

    public string DeviceActivationVerificationUrl { get; private set; } = "";

    /// <summary>The verification address as the viewer is to read it.</summary>
    public string DeviceActivationDisplayText { get; set; } = "";

    public string AccountPageUrl { get; set; } = "";

    public string AccountStorageNamespace { get; set; } = "";

    /// <summary>
    /// True only when all parts hold. The redirect may use any scheme as long as it is absolute,
    /// but one ending in "#done" has a fragment and fails, as does one with a user name in it.
    /// </summary>
    public bool IsQorvOidcConfigurationComplete =>
        HttpsOrigin.TryParse(AccountApiOrigin, out _)
        && HttpsOrigin.TryParse(Auth0Issuer, out _)
        && Auth0Audience.Length > 0
        && Auth0QuestClientId.Length > 0
        && Uri.TryCreate(Auth0QuestRedirectUri, UriKind.Absolute, out var redirect)
        && redirect is { UserInfo: "", Fragment: "" };

    private bool IsDeviceActivationConfigured =>
        enableDeviceActivation && QuestDeviceActivationLoginProvider.IsSafeVerificationUrl(DeviceActivationVerificationUrl);

    /// <summary>
    /// The path must stay below the account origin. The pattern refuses an empty path and a leading
    /// slash, so "v1/proof" passes and "/v1/proof" does not; any ".." is refused wherever it
    /// stands, even in "a..b".
    /// </summary>
    private bool IsMetaConfigured =>
        MetaPlatformUserProofSource.IsUsableAppId(MetaAppId)
        && metaProofExchangeRelativePath is [not '/', ..]
        && !metaProofExchangeRelativePath.Contains("..", StringComparison.Ordinal)
        && Uri.TryCreate(metaProofExchangeRelativePath, UriKind.Relative, out _);

    /// <summary>
    /// Replaces every value it takes, the default issuer and audience included: null there leaves
    /// empty text, not the default. Device activation keeps its settings.
    /// </summary>
    public void ConfigureForAuthoring(
        string? configuredAccountApiOrigin,
        string? configuredAuth0Issuer,
        string? configuredAuth0Audience,
        string? configuredAuth0QuestClientId,
        string? configuredAuth0QuestRedirectUri,
        string? configuredMetaAppId,
        string? configuredMetaProofExchangeRelativePath,
        bool allowDevelopmentFixture)
    {
        AccountApiOrigin = Trimmed(configuredAccountApiOrigin);
        Auth0Issuer = Trimmed(configuredAuth0Issuer);
        Auth0Audience = Trimmed(configuredAuth0Audience);
        Auth0QuestClientId = Trimmed(configuredAuth0QuestClientId);
        Auth0QuestRedirectUri = Trimmed(configuredAuth0QuestRedirectUri);
        MetaAppId = Trimmed(configuredMetaAppId);
        metaProofExchangeRelativePath = Trimmed(configuredMetaProofExchangeRelativePath);
        enableDevelopmentFixture = allowDevelopmentFixture;
    }

    public void ConfigureDeviceActivationForAuthoring(
        string? verificationUrl, OpenXrFocusRecoveryGate? authoredFocusRecoveryGate, bool enabled)
    {
        DeviceActivationVerificationUrl = Trimmed(verificationUrl);
        focusRecoveryGate = authoredFocusRecoveryGate;
        enableDeviceActivation = enabled;
    }

    public void ConfigureStoreReleaseEndpointsForBuild(
        string? configuredAccountApiOrigin,
        string? configuredVerificationUrl,
        string? configuredVerificationDisplayText,
        string? configuredAccountPageUrl,
        string? configuredStorageNamespace)
    {
        // The empty values make both IsQorvOidcConfigurationComplete and IsMetaConfigured false,
        // which leaves device activation as the provider this setup can offer.
        ConfigureForAuthoring(configuredAccountApiOrigin, "", "", "", "", "", "", allowDevelopmentFixture: false);
        // The present gate is handed back in, because the method overwrites the field and would
        // otherwise lose a gate set earlier.
        ConfigureDeviceActivationForAuthoring(configuredVerificationUrl, focusRecoveryGate, enabled: true);
        DeviceActivationDisplayText = Trimmed(configuredVerificationDisplayText);
        AccountPageUrl = Trimmed(configuredAccountPageUrl);
        // Taken as given, surrounding spaces included; only null is turned into empty text.
        AccountStorageNamespace = configuredStorageNamespace ?? "";
    }

    /// <summary>The phone signs in by e-mail code only.</summary>
    public void ConfigureMobileEmailForBuild(string? origin, string? accountUrl, string? storageNamespace)
    {
        ConfigureStoreReleaseEndpointsForBuild(origin, "", "", accountUrl, storageNamespace);
        // Must follow the call above, which switches device activation on.
        enableDeviceActivation = false;
    }

    /// <summary>
    /// Null and blank both end as empty text, so "  " fails the length checks above just as a
    /// missing setting does.
    /// </summary>
    private static string Trimmed(string? setting) => setting?.Trim() ?? "";
}

/*
 * Builds the HTTP client through which one load talks to the content API, or wraps a client handed
 * in. The building constructor stacks its layers from the inside out: a web transport, over it an
 * authorising transport when paid playback is on, and the client on top. Serve then gives the
 * client the accepted documents and tells the authorising layer which media and experiences are
 * paid. Owns asks that same layer about a session; without it nothing is bound to an account, so
 * the answer is yes.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Playback;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Runtime.Account;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Content.Repository;

/// <summary>One load's client of the content API and, with paid playback, the account that authorises its sessions.</summary>
internal sealed class BackendConnection : IDisposable
{
    private readonly PlaybackAuthorizationTransport? authorization;
    private readonly QuestPlaybackAccountAuthorization? account;

    // The client that this connection made for itself; one handed in is ready as it is.
    private readonly HttpQorvBackendClient? made;

    /// <summary>
    /// A client handed in leaves the other fields null, so Owns answers true and Serve changes
    /// nothing. Dispose still disposes of that client.
    /// </summary>
    public BackendConnection(IQorvBackendClient client) => Client = client;

    public BackendConnection(
        EngineHost host,
        CatalogSettings settings,
        bool realProfile,
        IBackendClock clock,
        QuestAccountSessionRuntime? accountRuntime,
        Action accountInvalidated)
    {
        // The real profile takes its origin from the settings and sends no bearer. The integration
        // profile reads both from environment variables, and its transport requires the bearer.
        var address = realProfile
            ? settings.RealStagingApiOrigin
            : settings.ReadEnvironmentVariable(BackendProfiles.OriginEnvironmentVariable);
        var bearer = realProfile ? null : settings.ReadEnvironmentVariable(BackendProfiles.BearerEnvironmentVariable);
        BackendContractException.Require(
            Uri.TryCreate(address, UriKind.Absolute, out var origin), "HTTP integration origin is not configured.");
        var production = settings.ProductionOrigins;
        var strings = host.Strings;
        var transport = new WebRequestBackendTransport(host, origin, bearer, allowLoopbackHttp: false, requireBearer: !realProfile)
        {
            ProductionOrigin = production.Content,
            Language = () => strings.RequestLocale,
        };

        BackendContractException.Require(!settings.EnableIsolatedPaidPlaybackQa, "Paid playback QA requires a Development build.");
        if (settings.EnableProductionPaidPlayback)
        {
            // Paid playback cannot work without a signed-in account to ask, so a missing runtime
            // stops the construction here.
            account = new QuestPlaybackAccountAuthorization(
                accountRuntime ?? throw new MissingPartException(nameof(QorvCatalogContentRepository), nameof(QuestAccountSessionRuntime)));
            authorization = Authorize(transport, account, origin, production);
            authorization.AccountPlaybackInvalidated += accountInvalidated;
        }

        // Keeps the timeout between 1 and 120 seconds: a setting of 0 becomes 1, and 300 becomes
        // 120.
        var timeout = TimeSpan.FromSeconds(Math.Clamp(settings.RequestTimeoutSeconds, 1, 120));
        Client = made = new HttpQorvBackendClient(authorization ?? (IBackendTransport)transport, timeout, clock, settings.MobileCatalog);
    }

    public IQorvBackendClient Client { get; }

    /// <summary>Whether the source's session still belongs to whoever is signed in.</summary>
    public bool Owns(ProgressivePlaybackSource? source) => authorization?.IsSessionUsable(source?.PlaybackSessionId) ?? true;

    /// <summary>Readies the client and the paid set for a catalogue, whether this connection fetched it or an earlier one did.</summary>
    public void Serve(CatalogDocuments documents)
    {
        // A new client has not fetched a catalogue that an earlier connection loaded, so it is
        // given the verified pair here.
        made?.RestoreVerifiedState(documents.Bootstrap, documents.Catalog);
        var paid = documents.Catalog.experiences.Where(experience => experience.accessType == ExperienceAccessTypes.Paid).ToList();
        authorization?.SetPaidMedia(paid.Select(experience => experience.mediaId));
        authorization?.SetPaidExperiences(paid.Select(experience => experience.experienceId));
    }

    public void Dispose()
    {
        account?.Dispose();
        Client.Dispose();
    }

    private static PlaybackAuthorizationTransport Authorize(
        IBackendTransport transport, QuestPlaybackAccountAuthorization account, Uri origin, ProductionOrigins production)
    {
        try
        {
            return new PlaybackAuthorizationTransport(transport, account, origin, production: true, production);
        }
        catch (BackendContractException)
        {
            // The constructor fails with this exception, so nobody gets an instance to dispose of;
            // the account must be released here.
            account.Dispose();
            throw;
        }
    }
}

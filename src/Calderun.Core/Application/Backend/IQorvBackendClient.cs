/*
 * Splits the content API into three contracts, so that a client can offer just a part of it:
 * HttpQorvBackendClient implements all of them, LocalMockQorvBackendClient only the catalogue and
 * playback one.
 */
using Calderun.Core.Application.Images;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Backend;

/// <summary>The catalogue and playback operations of the content API.</summary>
public interface IQorvBackendClient : IDisposable
{
    IReadOnlyList<BackendRequestEvidence> RequestEvidence { get; }

    Task<BackendBootstrap> GetBootstrapAsync(CancellationToken cancellationToken);

    Task<BackendCatalogDto> GetCatalogAsync(CancellationToken cancellationToken);

    Task<BackendPersonDto> GetPersonAsync(string personId, CancellationToken cancellationToken);

    Task<BackendExperienceDto> GetExperienceAsync(string experienceId, CancellationToken cancellationToken);

    /// <summary>
    /// A null request stands for the default one. With the HTTP client, bootstrap flags must have
    /// been fetched or restored first; the local mock has no such condition.
    /// </summary>
    Task<PlaybackSession> CreatePlaybackSessionAsync(string mediaId, PlaybackSessionRequest? request, CancellationToken cancellationToken);

    /// <summary>
    /// Takes the sessionId of a session from CreatePlaybackSessionAsync. The local mock answers
    /// only for ids that it issued itself.
    /// </summary>
    Task<PlaybackManifest> GetPlaybackManifestAsync(string playbackSessionId, CancellationToken cancellationToken);

    void CancelPendingRequests();
}

/// <summary>The subtitle operation of the content API.</summary>
public interface IQorvSubtitleBackendClient
{
    Task<ExperienceSubtitleTracks> GetExperienceSubtitlesAsync(
        string experienceId, string videoAssetVersion, CancellationToken cancellationToken);
}

/// <summary>The image operation of the content API.</summary>
public interface IQorvImageDeliveryClient
{
    Task<ImageDeliveryReference> GetImageDeliveryAsync(
        AuxiliaryImageDefinition image, bool browseCover, CancellationToken cancellationToken);
}

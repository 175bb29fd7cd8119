using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Catalog;

/// <summary>Finds the subtitle tracks of one version of an experience's video.</summary>
public interface ISubtitleDeliveryProvider
{
    Task<ExperienceSubtitleTracks> DiscoverSubtitlesAsync(
        string experienceId, string videoAssetVersion, CancellationToken cancellationToken);
}

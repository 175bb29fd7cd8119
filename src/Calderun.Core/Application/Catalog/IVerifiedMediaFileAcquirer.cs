using Calderun.Core.Domain;

namespace Calderun.Core.Application.Catalog;

/// <summary>Downloads a video, unless it is cached already, and answers the path of the verified file.</summary>
public interface IVerifiedMediaFileAcquirer
{
    Task<string> AcquireVerifiedMediaPathAsync(MediaDefinition media, CancellationToken cancellationToken);
}

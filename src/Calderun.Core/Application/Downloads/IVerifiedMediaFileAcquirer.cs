using Calderun.Core.Domain;

namespace Calderun.Core.Application.Downloads;

/// <summary>Gives the absolute path of a verified local copy of a catalogue media, downloading it if need be.</summary>
public interface IVerifiedMediaFileAcquirer
{
    Task<string> AcquireVerifiedMediaPathAsync(MediaDefinition media, CancellationToken cancellationToken);
}

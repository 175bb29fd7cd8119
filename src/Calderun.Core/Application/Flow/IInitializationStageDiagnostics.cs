using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

/// <summary>Hears how each named stage of the start-up went.</summary>
public interface IInitializationStageDiagnostics
{
    void StageBegin(string stage, PersonDefinition? person);

    void StagePass(string stage, long durationMilliseconds);

    void StageFail(string stage, Exception exception);
}

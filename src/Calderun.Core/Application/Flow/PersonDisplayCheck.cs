using Calderun.Core.Application.Validation;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

/// <summary>Decides whether the persons of one manifest can be shown, validating each of them only once.</summary>
internal sealed class PersonDisplayCheck(string manifestSource)
{
    private readonly Dictionary<PersonDefinition, Exception?> verdicts = [];

    public bool Passes(PersonDefinition? person) => FindFailure(person) is null;

    public Exception? FindFailure(PersonDefinition? person) =>
        person is null ? Validate(null) : verdicts.TryGetValue(person, out var failure) ? failure : verdicts[person] = Validate(person);

    private Exception? Validate(PersonDefinition? person) =>
        ContentManifestValidator.ValidatePersonForOverview(person, manifestSource, "person")
            .ToFailure("Person presentation is unavailable.");
}

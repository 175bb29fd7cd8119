/*
 * Filters portal candidates, dropping one when either its person or its own ID is excluded and
 * keeping the rest in order; the excluded IDs are copied into sets at construction.
 */
using Calderun.Core.Application.PortalViewing;

namespace Calderun.Core.Application.Catalog;

/// <summary>The persons and experiences that must not appear in portal viewing.</summary>
public sealed class PortalExclusions(IEnumerable<string> personIds, IEnumerable<string> experienceIds)
{
    private readonly HashSet<string> people = [.. personIds];
    private readonly HashSet<string> experiences = [.. experienceIds];

    public IReadOnlyList<PortalViewingCandidate> Apply(IEnumerable<PortalViewingCandidate> pool) =>
        [.. pool.Where(candidate => !people.Contains(candidate.Person.id) && !experiences.Contains(candidate.Id))];
}

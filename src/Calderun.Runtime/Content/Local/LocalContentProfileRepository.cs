/*
 * Builds the manifest in memory from the list that SetProfilesForAuthoring stored, which must hold
 * at least one entry before LoadAsync is called. One null profile, or one without a person, fails
 * the whole load.
 */
using Calderun.Core.Application.Flow;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Content.Local;

/// <summary>A catalogue made of authored person profiles, which needs no back end.</summary>
public sealed class LocalContentProfileRepository : Component, IContentRepository
{
    private List<LocalPersonContentProfile?> profiles = [];

    /// <summary>
    /// Copies the sequence, so later changes to the caller's list have no effect; null clears the
    /// profiles.
    /// </summary>
    public void SetProfilesForAuthoring(IEnumerable<LocalPersonContentProfile?>? authored) => profiles = [.. authored ?? []];

    public Task<ContentManifest> LoadAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (profiles.Count == 0)
        {
            throw new InvalidOperationException("QORV_PHASE04_PROFILE_MISSING no Local Person Content Profile is assigned.");
        }

        // ToList runs PersonOf on the whole list here, so a bad entry throws before success is
        // logged.
        var persons = profiles.Select(PersonOf).ToList();
        Host.Log.Info($"QORV_PHASE04_PROFILES_LOADED count={persons.Count} current={persons[0].id}");
        return Task.FromResult(new ContentManifest { source = ContentSources.LocalPersonProfiles, persons = persons });
    }

    private static PersonDefinition PersonOf(LocalPersonContentProfile? profile, int index) => profile is null
        ? throw new InvalidOperationException($"QORV_PHASE04_PROFILE_MISSING index={index}")
        : profile.Person ?? throw new InvalidOperationException($"QORV_PHASE04_PROFILE_INVALID asset={profile.Name} person=null");
}

/*
 * Contract for reading and changing one user's relation to one person; ids may be null, and both
 * setters return the relation.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Relations;

/// <summary>Keeps likes and follows where no server does.</summary>
public interface IPersonPreferenceService
{
    event Action<UserPersonRelation>? RelationChanged;

    UserPersonRelation Get(string? userId, string? personId);

    UserPersonRelation SetLiked(string? userId, string? personId, bool liked);

    UserPersonRelation SetFollowed(string? userId, string? personId, bool followed);
}

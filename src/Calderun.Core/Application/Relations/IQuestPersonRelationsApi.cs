namespace Calderun.Core.Application.Relations;

/// <summary>Reads and changes the lists of persons that an account follows and likes.</summary>
public interface IQuestPersonRelationsApi
{
    Task<QuestPersonRelationPage> GetPageAsync(
        QuestPersonRelationKind kind, string? cursor, int limit, string accessToken, CancellationToken cancellationToken);

    Task SetAsync(QuestPersonRelationKind kind, string personId, bool enabled, string accessToken, CancellationToken cancellationToken);
}

/// <summary>The two relations that an account can have to a person.</summary>
public enum QuestPersonRelationKind
{
    Follow,
    Like,
}

/// <summary>One page of a relation list; the last one has an empty cursor.</summary>
public sealed class QuestPersonRelationPage(IEnumerable<string> personIds, string? nextCursor)
{
    public IReadOnlyList<string> PersonIds { get; } = [.. personIds ?? throw new ArgumentNullException(nameof(personIds))];

    public string NextCursor { get; } = nextCursor ?? "";
}

/// <summary>A relations request that was refused, or that brought no usable answer.</summary>
public sealed class QuestPersonRelationsApiException(int statusCode) : Exception("Person relations request failed.")
{
    /// <summary>The HTTP status; 401 without a usable token, 0 without a usable answer.</summary>
    public int StatusCode { get; } = statusCode;
}

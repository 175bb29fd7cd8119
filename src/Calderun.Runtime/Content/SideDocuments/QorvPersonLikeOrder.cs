/*
 * Gets the like ranking from its side document: ReadAsync fetches the text, and Parse accepts it
 * only if it belongs to the same snapshot and names each known person exactly once. Both answer
 * null for a ranking that cannot be used, whereas no persons and an empty order give an empty
 * array.
 */
using Calderun.Storage;

namespace Calderun.Runtime.Content.SideDocuments;

/// <summary>
/// Reads the ranking of a snapshot's persons by their likes; a ranking that does not fit the catalogue exactly is no ranking.
/// </summary>
public static class QorvPersonLikeOrder
{
    public static async Task<string[]?> ReadAsync(
        EngineHost host,
        string? origin,
        string snapshotId,
        int snapshotVersion,
        string catalogVersion,
        IReadOnlyCollection<string>? personIds,
        CancellationToken cancellationToken)
    {
        var request = SideDocumentRequest.TryCreate(host, origin, "person-like-order", snapshotId);
        return Parse(
            await SideDocumentRequest.ReadAsync(request, cancellationToken), snapshotId, snapshotVersion, catalogVersion, personIds);
    }

    public static string[]? Parse(
        string? json, string snapshotId, int snapshotVersion, string catalogVersion, IReadOnlyCollection<string>? personIds)
    {
        if (personIds is null || LenientJson.TryRead<OrderDto>(json) is not { orderedPersonIds: { } order } document)
        {
            return null;
        }

        var unranked = personIds.ToHashSet();
        // Remove answers false for an unknown or repeated id, and equal lengths rule out a missing
        // one. With persons a and b, the order [a, a] has the right length but fails at its second
        // a.
        var isPermutation = order.Length == personIds.Count && order.All(unranked.Remove);
        var sameSnapshot =
            (document.snapshotId, document.snapshotVersion, document.catalogVersion) == (snapshotId, snapshotVersion, catalogVersion);
        return isPermutation && sameSnapshot ? order : null;
    }

    /// <summary>The document as it is on the wire.</summary>
    public sealed class OrderDto
    {
        public string snapshotId = "";
        public int snapshotVersion;
        public string catalogVersion = "";
        public string[]? orderedPersonIds;
    }
}

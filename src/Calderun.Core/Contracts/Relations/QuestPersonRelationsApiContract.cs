/*
 * Parses the JSON of one relation page into person ids and the cursor of the next page. ParsePage
 * first searches the raw text for the page metadata, then deserialises it, checks each item
 * through PersonIdOf and finally validates the cursor. Any failure throws
 * InvalidOperationException, so no partial list is returned.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;
using Calderun.Core.Application.Relations;
using Calderun.Core.Contracts.Accounts;
using Calderun.Storage;

namespace Calderun.Core.Contracts.Relations;

/// <summary>Reads a page of a relation list, or refuses it whole.</summary>
public static partial class QuestPersonRelationsApiContract
{
    public static bool IsPersonId([NotNullWhen(true)] string? value) => BackendIdentifierValidator.IsFrozen(value, "person");

    public static QuestPersonRelationPage ParsePage(string? json, QuestPersonRelationKind kind)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new InvalidOperationException("Empty relation page.");
        }

        // The lenient reader would take a missing cursor for the last page, and so a part of the list for all of it.
        if (NullPage().IsMatch(json) || !CursorMember().IsMatch(json))
        {
            throw new InvalidOperationException("Invalid relation page metadata.");
        }

        // Null items, a null page and a null cursor all fail this pattern; the earlier search
        // proves only that a cursor member is present, not that it has a value.
        if (LenientJson.Read<DocumentDto>(json) is not { items: { } items, page.nextCursor: { } cursor })
        {
            throw new InvalidOperationException("Invalid account-openapi-v0 relation page.");
        }

        string[] personIds = [.. items.Select(item => PersonIdOf(item, kind))];
        return PageCursor.IsValid(cursor) ? new(personIds, cursor) : throw new InvalidOperationException("Invalid relation cursor.");
    }

    /// <summary>
    /// A null item fails the id test first, so its dates are never reached. Follow needs a valid
    /// followedAt, any other kind a valid likedAt; the parsed time itself is discarded.
    /// </summary>
    private static string PersonIdOf(ItemDto? item, QuestPersonRelationKind kind) =>
        IsPersonId(item?.personId)
        && ContractText.TryParseUtc(kind == QuestPersonRelationKind.Follow ? item.followedAt : item.likedAt, out _)
            ? item.personId
            : throw new InvalidOperationException("Invalid account-openapi-v0 relation item.");

    [GeneratedRegex(@"""page""\s*:\s*null", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex NullPage();

    [GeneratedRegex(@"""nextCursor""\s*:")]
    private static partial Regex CursorMember();

    private sealed class DocumentDto
    {
        public ItemDto?[]? items;
        public PageDto? page;
    }

    private sealed class ItemDto
    {
        public string personId = "";
        public string followedAt = "";
        public string likedAt = "";
    }
}

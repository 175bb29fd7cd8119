/*
 * Cuts one page out of a list by giving each entry a sortable text key, keeping the keys below the
 * cursor and taking the first of them in descending order.
 */
using System.Text.RegularExpressions;
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Community;

/// <summary>Asks for one page of a list, newest first. A cursor names the last entry seen, so new entries never shift a page.</summary>
internal sealed partial record PageRequest(int Limit = 20, string? Cursor = null)
{
    public (List<T> Items, object Page) Take<T>(IEnumerable<T> list, Func<T, (DateTimeOffset Time, object Id)> position)
    {
        if (Limit is < 1 or > 100 || (Cursor is not null && !CursorForm().IsMatch(Cursor)))
        {
            throw ApiException.InvalidAccountRequest("The limit or the cursor is invalid.");
        }

        var remaining = list
            .Select(item => (Item: item, Key: KeyOf(position(item))))
            .Where(entry => Cursor is null || string.CompareOrdinal(entry.Key, Cursor) < 0)
            .OrderByDescending(entry => entry.Key, StringComparer.Ordinal)
            .ToList();
        // With a limit of 2 and three entries left, the second entry's key becomes the cursor and
        // the next page starts strictly below it. Exactly two left end the list.
        var nextCursor = remaining.Count > Limit ? remaining[Limit - 1].Key : Wire.Null;
        return ([.. remaining.Take(Limit).Select(entry => entry.Item)], new { nextCursor });
    }

    /// <summary>
    /// Sixteen padded hex digits make ordinal text order the same as time order, and the id
    /// separates entries of the same moment. An id must fit CursorForm, or the cursor made from it
    /// would be refused.
    /// </summary>
    private static string KeyOf((DateTimeOffset Time, object Id) position) => $"{position.Time.UtcTicks:x16}.{position.Id}";

    [GeneratedRegex(@"\A[0-9a-f]{16}\.[\w-]{1,40}\z")]
    private static partial Regex CursorForm();
}

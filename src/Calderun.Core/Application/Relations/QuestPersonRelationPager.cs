/*
 * Follows each page's cursor to the next, starting from an empty one, and returns the merged ids
 * when a page brings an empty cursor. Every other way out is an exception, so a partial list is
 * not returned.
 */
namespace Calderun.Core.Application.Relations;

/// <summary>Reads a relation list page by page: all of it, or nothing.</summary>
public static class QuestPersonRelationPager
{
    public static async Task<IReadOnlyCollection<string>> LoadCompleteAsync(
        Func<string, int, CancellationToken, Task<QuestPersonRelationPage>> readPage,
        int pageSize,
        int maximumPages,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(readPage);
        if (pageSize is < 1 or > 100 || maximumPages < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(pageSize));
        }

        HashSet<string> personIds = [];
        HashSet<string> seenCursors = [];
        var cursor = "";
        // Each page that does not end the list adds one cursor, so the count equals the pages
        // read: with a limit of 3, a third page that still has a cursor leads to the exception
        // below.
        while (seenCursors.Count < maximumPages)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var page = await readPage(cursor, pageSize, cancellationToken) ?? throw new InvalidOperationException("Missing relation page.");
            personIds.UnionWith(page.PersonIds);
            cursor = page.NextCursor;
            if (cursor.Length == 0)
            {
                return personIds;
            }

            // A cursor seen before would lead round the same pages again.
            if (!seenCursors.Add(cursor))
            {
                throw new InvalidOperationException("Repeated relation cursor.");
            }
        }

        throw new InvalidOperationException("Relation page limit exceeded.");
    }
}

namespace Calderun.Core.Application.Community;

/// <summary>Cuts the loaded comments into the pages that the comments panel shows.</summary>
public static class QuestCommunityFixedPagePolicy
{
    public const int PageSize = 3;

    public static QuestCommunityFixedPage Resolve(int requestedPage, int loadedCount, bool hasServerNext)
    {
        var count = Math.Max(0, loadedCount);
        var pageCount = Math.Max(1, (count + PageSize - 1) / PageSize);
        var index = Math.Clamp(requestedPage, 0, pageCount - 1);
        var start = index * PageSize;
        return new(
            index,
            start,
            VisibleCount: Math.Min(PageSize, count - start),
            pageCount,
            HasPrevious: index > 0,
            HasNext: start + PageSize < count || hasServerNext);
    }
}

/// <summary>Which of the loaded comments a page shows, and where the viewer can go from it.</summary>
public readonly record struct QuestCommunityFixedPage(
    int PageIndex, int StartIndex, int VisibleCount, int LoadedPageCount, bool HasPrevious, bool HasNext);

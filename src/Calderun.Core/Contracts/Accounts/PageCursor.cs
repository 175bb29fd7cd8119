
namespace Calderun.Core.Contracts.Accounts;

/// <summary>The opaque cursors with which the account API pages its lists.</summary>
public static class PageCursor
{
    public static bool IsValid(string cursor) => ContractText.IsPlainText(cursor, 512);

    /// <summary>The query that asks for one page; the empty cursor asks for the first.</summary>
    public static string Query(int limit, string cursor) =>
        FormattableString.Invariant($"?limit={Math.Clamp(limit, 1, 100)}")
            + (cursor.Length > 0 ? "&cursor=" + Uri.EscapeDataString(cursor) : "");
}

/// <summary>The member of a list document that names its next page.</summary>
public sealed class PageDto
{
    public string nextCursor = "";
}

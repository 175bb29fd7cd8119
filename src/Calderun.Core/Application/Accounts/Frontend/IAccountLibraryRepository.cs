/*
 * Gives the library pages read access to four id lists; only the history can be changed through
 * this contract.
 */
namespace Calderun.Core.Application.Accounts.Frontend;

/// <summary>The id lists behind the library pages.</summary>
public interface IAccountLibraryRepository
{
    IReadOnlyList<string> Likes { get; }

    IReadOnlyList<string> Following { get; }

    IReadOnlyList<string> Unlocked { get; }

    IReadOnlyList<string> History { get; }

    void RemoveHistory(string? itemId);

    void ClearHistory();
}

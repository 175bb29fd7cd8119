using Calderun.Core.Application.Accounts;

namespace Calderun.Core.Application.Community;

/// <summary>Decides what survives a change of account: only a guest's attempted action, when that guest signs in for real.</summary>
public static class QuestCommunityAccountTransitionPolicy
{
    public static bool PreservePendingGuestLogin(
        string? previousAccountId,
        bool previousWasFixture,
        string? nextAccountId,
        bool nextIsFixture,
        bool hasPendingAction,
        string? experienceId)
    {
        var wasGuest = string.IsNullOrEmpty(previousAccountId) && !previousWasFixture;
        var isRealAccount = !string.IsNullOrEmpty(nextAccountId) && !nextIsFixture;
        return wasGuest && isRealAccount && hasPendingAction && !string.IsNullOrEmpty(experienceId);
    }
}

/// <summary>Decides whether a stored session may write to the real community.</summary>
public static class QuestCommunityWritePolicy
{
    public static bool CanUseRealWrites(QuestAccountSessionRecord? record) =>
        record is { Session.IsDevelopmentFixture: false, CanUseRealAccountApi: true };
}

namespace Calderun.Core.Application.Accounts.Frontend;

/// <summary>What the account pages say about a session's identities and roles.</summary>
public static class QuestAccountPresentation
{
    public static string ConnectionSummary(AccountSession? session) =>
        string.Join(
            " · ",
            (session?.Identities ?? []).Select(identity => identity.Provider).Where(provider => provider.Length > 0).Distinct());

    public static bool IsCreator(AccountSession? session) => session is not null && session.Roles.Any(role => role is "CREATOR" or "ADMIN");
}

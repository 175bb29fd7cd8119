namespace Calderun.Core.Application.Accounts;

/// <summary>The requests that keep a session alive, complete its profile and end it.</summary>
public interface IQuestAccountSessionApi
{
    Task<QuestAccountSessionRecord> RefreshSessionAsync(string refreshToken, CancellationToken cancellationToken);

    Task<QuestAccountSessionRecord> GetMeAsync(QuestAccountSessionRecord tokens, CancellationToken cancellationToken);

    Task LogoutAsync(string accessToken, CancellationToken cancellationToken);
}

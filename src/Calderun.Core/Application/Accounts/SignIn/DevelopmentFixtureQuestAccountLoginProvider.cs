/*
 * Offers a sign-in without any network: it builds a viewer session from constants and returns it
 * at once as a success. QuestAccountSessionCoordinator saves and restores the record like any
 * other until it expires, eight hours after the sign-in by the given clock.
 */
namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>Signs in a fixed local test account that has no tokens and so never reaches a server.</summary>
public sealed class DevelopmentFixtureQuestAccountLoginProvider(TimeProvider clock) : IQuestAccountLoginProvider
{
    public const string Id = "development-fixture";
    public const string FixtureAccountId = "00000000-0000-4000-8000-000000000003";

    public string ProviderId => Id;

    public bool IsConfigured => true;

    public Task<QuestAccountLoginResult> SignInAsync(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var session = new AccountSession(
            new AccountProfile(FixtureAccountId, "开发测试账号", "dev_fixture", avatarReference: "", statusLabel: "非真实登录"),
            expiresAt: clock.GetUtcNow().AddHours(8),
            FixtureAccountId,
            identities: [new QuestAccountIdentity("DEVELOPMENT_FIXTURE", "local-only")],
            roles: ["VIEWER"],
            isDevelopmentFixture: true);
        // The fixture flag makes CanUseRealAccountApi and HasRefreshCredential false, so once
        // expired the record is cleared by Restore and does not wait for a refresh.
        return Task.FromResult(QuestAccountLoginResult.Success(new QuestAccountSessionRecord(session, "", "", null)));
    }
}

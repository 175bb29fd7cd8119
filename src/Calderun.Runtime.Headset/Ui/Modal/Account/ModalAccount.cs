using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Application.Diagnostics;
using Calderun.Runtime.Account;

namespace Calderun.Runtime.Headset.Ui.Modal.Account;

/// <summary>Who the modal takes the viewer to be and which account page they are on, kept in step with the shared session.</summary>
internal sealed class ModalAccount(QuestAccountSessionRuntime? runtime, IQorvAccountService service, IFailureLog log)
{
    public QorvAccountFrontendStateMachine Frontend { get; } = new(service, log);

    public bool IsSignedIn => Frontend.State == AccountFrontendState.SignedIn;

    public AccountSession? Session => IsSignedIn ? Frontend.Session : null;

    public void Navigate(AccountPage page)
    {
        Frontend.Navigate(page);
        if (page == AccountPage.Hub && !IsSignedIn)
        {
            Frontend.SignOut();
        }
    }

    public void SyncQuestAccountState()
    {
        if (runtime is { IsSignedIn: true, Session: { } session })
        {
            Adopt(session);
        }
        else if (runtime is not null && IsSignedIn)
        {
            Frontend.SignOut();
        }
    }

    /// <summary>False when the server could not be told, and the viewer is therefore still signed in.</summary>
    public async Task<bool> TrySignOutAsync(CancellationToken token)
    {
        if (runtime is not null && !await runtime.SignOutAsync(token))
        {
            return false;
        }

        Frontend.SignOut();
        return true;
    }

    // A refreshed token is a new session of the same account, and must not take the viewer off the page they are reading.
    private void Adopt(AccountSession session)
    {
        var (previous, page) = (Frontend.Session, Frontend.Page);
        if (previous == session)
        {
            return;
        }

        Frontend.RestoreSession(session);
        if (previous?.AccountId == session.AccountId && previous.IsDevelopmentFixture == session.IsDevelopmentFixture)
        {
            Frontend.Navigate(page);
        }
    }
}

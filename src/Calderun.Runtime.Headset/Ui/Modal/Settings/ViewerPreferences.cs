using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.People;
using Calderun.Core.Application.Relations;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Settings;

namespace Calderun.Runtime.Headset.Ui.Modal.Settings;

/// <summary>The stored settings, and what two of them mean for the navigation: who is met, and in which order.</summary>
internal sealed class ViewerPreferences(Level1ModalController modal) : ModalPage(modal)
{
    private readonly PendingRequest ordering = new();

    public QorvFrontendSettings Current => Host.FrontendSettings.Current;

    public PersonDisplayOrder DisplayOrder => PersonDisplayOrderPolicy.Parse(Current.personDisplayOrder);

    /// <summary>A stored session that is not usable yet: its viewer is no guest, though their follows cannot be known.</summary>
    private bool IsAccountPending => Services.AccountSession is { IsRestorePending: true }
        || (Services.Relations is not null && Services.AccountSession?.Session is { IsDevelopmentFixture: false });

    /// <summary>Changes the shared record; when the storage refuses, the record stays and false is returned.</summary>
    public bool Change(Action<QorvFrontendSettings> change)
    {
        var saved = TrySave(() => Host.FrontendSettings.Change(change));
        Modal.Settings.RefreshSettingsCopy();
        return saved;
    }

    /// <summary>Makes a change that saves first. When the storage refuses, nothing changes and the status line says so.</summary>
    public bool TrySave(Action change)
    {
        var saved = CacheFiles.Try(change);
        if (!saved)
        {
            Modal.SetStatus(QorvUiKey.SettingsNotSaved);
        }
        else if (Modal.Status == QorvUiKey.SettingsNotSaved)
        {
            Modal.Settings.ShowRestingStatus();
        }

        return saved;
    }

    public void ShowAllPeople()
    {
        Change(settings => settings.followedPeopleOnly = false);
        Host.Forget(Bootstrap.ApplyPersonNavigationFilterAsync(null, Modal.Lifetime));
        SetFollowStatus(QorvUiKey.None);
    }

    public void ReconcileFollowedNavigationIfOn()
    {
        if (Current.followedPeopleOnly)
        {
            Host.Forget(ReconcileFollowedNavigationAsync());
        }
    }

    public async Task ReconcileFollowedNavigationAsync()
    {
        if (Services.Relations is { IsRealAccount: true } relations)
        {
            await FilterByAccountAsync(relations);
        }
        else if (!IsAccountPending)
        {
            await FilterByLocalFollowsAsync();
        }

        Modal.Settings.RefreshSettingsCopy();
    }

    public void ReconcilePersonDisplayOrder(bool selectFirst)
    {
        var followed = Services.Relations is { IsRealAccount: true, State: { FollowsComplete: true } state } ? state.Follows : null;
        Host.Forget(ordering.RunAsync(async token =>
        {
            try
            {
                await Bootstrap.ApplyPersonDisplayOrderAsync(DisplayOrder, followed, token, selectFirst);
            }
            catch (Exception failure)
            {
                // The order before stays in use, which is nothing to trouble the viewer with.
                if (!token.IsCancellationRequested)
                {
                    Host.Absorbed("QORV_PHASE05_DISPLAY_ORDER", "apply", failure);
                }

            }
        }));
    }

    public void CancelReconcile() => ordering.Cancel();

    private async Task FilterByAccountAsync(QuestPersonRelationsRuntime relations)
    {
        var visible = QuestPersonFollowFilter.VisibleIdsOrNull(Bootstrap.PersonIds, relations.State, Current.followedPeopleOnly);
        await Bootstrap.ApplyPersonNavigationFilterAsync(visible, Modal.Lifetime);
        SetFollowStatus(relations.State switch
        {
            _ when visible is not null || !Current.followedPeopleOnly => QorvUiKey.None,
            { FollowsComplete: false } => Modal.Relations.WaitingText,
            { Follows.Count: 0 } => QorvUiKey.NotFollowingAnyone,
            _ => QorvUiKey.FollowedNotInCatalog,
        });
    }

    private async Task FilterByLocalFollowsAsync()
    {
        var resolution = FollowedNavigationPolicy.Resolve(
            Bootstrap.PersonIds,
            Modal.Relations.PersonIdsOf(QuestPersonRelationKind.Follow),
            Bootstrap.CurrentPerson?.id,
            Modal.IsSignedIn,
            Current.followedPeopleOnly);
        var saved = Change(settings => settings.followedPeopleOnly = resolution.Enabled);
        await Bootstrap.ApplyPersonNavigationFilterAsync(resolution.Enabled ? resolution.VisiblePersonIds : null, Modal.Lifetime);

        // A refused save has said so on the status line, and that word stays there, as it does for every other row.
        if (!saved)
        {
            return;
        }

        Modal.SetStatus(resolution.StatusCode switch
        {
            FollowedNavigationPolicy.SignInRequired => QorvUiKey.SignInRequired,
            FollowedNavigationPolicy.NoFollowedPeople => QorvUiKey.NotFollowingAnyone,
            FollowedNavigationPolicy.CatalogIntersectionEmpty => QorvUiKey.FollowedNotInCatalog,
            _ => QorvUiKey.None,
        });
    }

    /// <summary>With nothing to report, only an earlier word about the follows is taken back.</summary>
    private void SetFollowStatus(QorvUiKey status)
    {
        if (status != QorvUiKey.None || Modal.Status is QorvUiKey.NotFollowingAnyone or QorvUiKey.FollowedNotInCatalog
            or QorvUiKey.PersonRelationsLoading or QorvUiKey.PersonRelationsUnavailable)
        {
            Modal.SetStatus(status);
        }
    }
}

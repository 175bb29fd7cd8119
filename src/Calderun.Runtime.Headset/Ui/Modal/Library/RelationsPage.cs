/*
 * Fills the shared library page with the people the viewer likes or follows. Opening either list
 * turns the page, draws what is already known and then asks for a refresh if the account is real.
 * PersonIdsOf picks where the ids come from, and Draw turns them into rows or into a text that
 * explains why there are none. No list is kept here, so RedrawIfShown has to be called when the
 * relations change.
 */
using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Application.People;
using Calderun.Core.Application.Relations;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Modal.Library;

/// <summary>The people whom the viewer likes or follows. A list shows whole or not at all.</summary>
internal sealed class RelationsPage(Level1ModalController modal) : ModalPage(modal)
{
    /// <summary>What to say in place of a list that the server has not delivered.</summary>
    public QorvUiKey WaitingText =>
        Services.Relations is { HasRecoverableError: true } ? QorvUiKey.PersonRelationsUnavailable : QorvUiKey.PersonRelationsLoading;

    public void ShowLikes() => Show(AccountPage.Likes);

    public void ShowFollowing() => Show(AccountPage.Following);

    public void RedrawIfShown()
    {
        if (Modal.Library.IsShowing(AccountPage.Likes))
        {
            Draw(QuestPersonRelationKind.Like);
        }
        else if (Modal.Library.IsShowing(AccountPage.Following))
        {
            Draw(QuestPersonRelationKind.Follow);
        }
    }

    /// <summary>A real account's list is the server's, a guest has none, and the development account's is kept on the device.</summary>
    public IReadOnlyCollection<string> PersonIdsOf(QuestPersonRelationKind kind)
    {
        var follows = kind == QuestPersonRelationKind.Follow;
        if (Services.Relations is { IsRealAccount: true, State: var state })
        {
            // An unfinished list looks the same as an empty one to callers, which is why Draw asks
            // IsComplete itself before it trusts the ids.
            return !state.IsComplete(kind) ? [] : follows ? state.Follows : state.Likes;
        }

        // Where a relations service exists, the device's preferences count only under the editor
        // fixture; without the service they are used regardless.
        if (Services.Overview?.Preferences is not { } local || (Services.Relations is not null && !Modal.UsesEditorFixture))
        {
            return [];
        }

        // "is var" always matches and only names the result. Ids come in the catalogue's order.
        return [.. Bootstrap.PersonIds.Where(id => local.Get(Modal.ActivePreferenceUserId, id) is var relation
            && (follows ? relation.followed : relation.liked))];
    }

    private void Show(AccountPage page)
    {
        if (Modal.Library.ShowLibraryPage(page))
        {
            RedrawIfShown();
            RetryPersonRelations();
        }
    }

    private void Draw(QuestPersonRelationKind kind)
    {
        var ids = PersonIdsOf(kind);
        if (Services.Relations is { IsRealAccount: true } relations && !relations.State.IsComplete(kind))
        {
            Modal.Library.ShowText(Text(WaitingText), RetryPersonRelations);
        }
        else if (!Modal.Library.RenderPersonLibrary(ids, PersonIdentityPolicy.ChosenUsername))
        {
            // Ids that yield no row belong to people outside the catalogue; only the follows say
            // so.
            var followsStrangers = kind == QuestPersonRelationKind.Follow && ids.Count > 0;
            Modal.Library.ShowText(Text(followsStrangers ? QorvUiKey.FollowedNotInCatalog : QorvUiKey.NothingHereYet));
        }
    }

    private void RetryPersonRelations()
    {
        if (Services.Relations is { IsRealAccount: true } relations)
        {
            Host.Forget(relations.RefreshAsync());
        }
    }
}

/*
 * Derives a button's visibility, text, icon and interactability from the shell's relation and
 * community state. It keeps no state of its own and subscribes to nothing, so callers must refresh
 * a button again after that state changes. The person method works on the catalogue's current
 * person, while the film method takes the film's id from its caller.
 */
using System.Globalization;
using Calderun.Core.Application.Community;
using Calderun.Core.Application.Relations;
using Calderun.Core.Contracts.Relations;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Phone.Ui;

/// <summary>Makes a follow, like or save button show its state, on whichever screen it stands.</summary>
public sealed class SocialButtons(QorvMobilePlayer shell) : PhonePart(shell)
{
    public void RefreshPersonAction(ActionTarget action, QuestPersonRelationKind kind, bool floating)
    {
        var personId = Shell.Catalog.Person?.id;
        // An invalid person id is folded into the same null as missing relations, so one check
        // hides the button for both and the lookups below run only with a valid id.
        var relations = QuestPersonRelationsApiContract.IsPersonId(personId) ? Shell.Relations : null;
        action.SetActive(relations is not null);
        if (relations is null)
        {
            return;
        }

        var selected = relations.Contains(kind, personId);
        // Syncing applies only until this kind of relation is first known; a later refresh leaves
        // the usual label and keeps the button usable. A guest never sees it.
        var isSyncing = Shell.IsSignedIn && !relations.IsKnown(kind) && relations.IsRefreshing;
        // Every kind other than Follow falls through to the like wording and heart icons.
        var (label, icon) = (kind, selected) switch
        {
            (QuestPersonRelationKind.Follow, true) => (Label("Following", "已关注"), QorvIconKind.PersonCheck),
            (QuestPersonRelationKind.Follow, false) => (Label("Follow", "关注"), QorvIconKind.PersonPlus),
            (_, true) => (Label("Liked person", "已喜欢人物"), QorvIconKind.HeartFilled),
            _ => (Label("Like person", "喜欢人物"), QorvIconKind.Heart),
        };
        // Syncing outranks a failure, and a failure outranks the usual label. The icon still
        // follows the selected state, so Retry can stand beside either icon.
        action.Text.Text = isSyncing ? Label("Syncing…", "同步中…") : relations.FailedFor(kind, personId) ? Label("Retry", "重试") : label;
        action.Interactable = !isSyncing && !relations.IsPending(kind, personId);
        if (floating)
        {
            action.StyleVideoAction(selected, icon);
        }
        else
        {
            action.StyleAction(selected, icon);
        }
    }

    /// <summary>A guest may always press a film's button, which then leads to signing in.</summary>
    public void RefreshFilmAction(ActionTarget action, string? experienceId, QuestCommunityPendingAction operation)
    {
        action.SetActive(Shell.Community is not null && !string.IsNullOrEmpty(experienceId));
        // CanUseFilmActions is consulted only for a signed-in viewer.
        action.Interactable = !Shell.IsSignedIn || Shell.Social.CanUseFilmActions(experienceId);
        var state = Shell.Social.CommunityOf(experienceId);
        if (operation == QuestCommunityPendingAction.Save)
        {
            // A film without known community state matches no pattern here or below, so it reads
            // as not saved and not liked.
            var saved = state is { SavedByMe: true };
            action.Text.Text = saved ? Label("Saved", "已收藏") : Label("Save", "收藏");
            action.StyleVideoAction(saved, QorvIconKind.Star);
            return;
        }

        var liked = state is { LikedByMe: true };
        // A positive count replaces the words: 12 likes show "12" whether or not the viewer's is
        // among them, and only the icon tells. With a count of 0, a liked film reads "Liked".
        action.Text.Text = state is { LikeCount: > 0 } ? state.LikeCount.ToString(CultureInfo.InvariantCulture)
            : liked ? Label("Liked", "已点赞")
            : Label("Like", "点赞");
        action.StyleVideoAction(liked, liked ? QorvIconKind.HeartFilled : QorvIconKind.Heart);
    }
}

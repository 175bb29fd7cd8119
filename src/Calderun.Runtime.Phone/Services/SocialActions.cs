/*
 * Sends follow, like and save taps to the relations and community runtimes, and clears what
 * belonged to the previous account when the account changes. StartSocial subscribes to both
 * runtimes and notes the account, and StopSocial takes the subscriptions back. A film is bound in
 * two steps: ScheduleFilmCommunity notes its id and a due time, and UpdateFilmCommunity, called
 * repeatedly, binds it once that time has come. Questions about a film go through BoundTo, so
 * state held for another film is not shown for this one. Taps while signed out end in a message
 * that asks to sign in.
 */
using Calderun.Core.Application.Community;
using Calderun.Core.Application.People;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.Runtime.Account.Community;

namespace Calderun.Runtime.Phone.Services;

/// <summary>Follows, likes and saves, and what keeps the phone in step with the account they belong to.</summary>
public sealed class SocialActions(QorvMobilePlayer shell) : PhonePart(shell)
{
    // Swiping past a film should not cost a request for its likes.
    private const float BindDelaySeconds = 0.3f;

    /// <summary>
    /// The account id seen last, empty when signed out. OnAccountChanged compares with it, so a
    /// second notice about the same account only refreshes the interface.
    /// </summary>
    private string relationshipListAccount = "";
    /// <summary>
    /// Empty when no bind is waiting; bindFilmAt has a meaning only while this is set.
    /// </summary>
    private string filmToBind = "";
    private float bindFilmAt;

    /// <summary>The message of the account page.</summary>
    public string AccountFeedback { get; set; } = "";

    /// <summary>The message of the feed and the person page.</summary>
    public string PersonFeedback { get; set; } = "";

    /// <summary>
    /// An open film goes before the catalog's selection, so a tap in the player acts on the film
    /// being watched.
    /// </summary>
    private ExperienceDefinition? FilmOnScreen => Shell.Film.Experience ?? Shell.Catalog.SelectedExperience;

    private string AccountId => Shell.IsSignedIn ? Shell.Account?.Session?.AccountId ?? "" : "";

    private bool OrdersByFollows => Shell.Preferences.PersonOrder == PersonDisplayOrder.FollowingFirst;

    public void StartSocial()
    {
        if (Shell is { Relations: { } relations, Account: { } account })
        {
            // Subscribed before Configure, so that a change raised while it runs is already heard.
            relations.Changed += OnRelationsChanged;
            relations.Configure(account, account.AccountApiOrigin, account.AccountStorageNamespace);
        }

        // The starting point for OnAccountChanged: without it, the first notice about an account
        // already signed in would count as a switch and clear the messages.
        relationshipListAccount = AccountId;
        Shell.Community?.Changed += Shell.RefreshInterface;
        Shell.Community?.SignInRequired += OnFilmSignInRequired;
    }

    public void StopSocial()
    {
        Shell.Relations?.Changed -= OnRelationsChanged;
        Shell.Community?.Changed -= Shell.RefreshInterface;
        Shell.Community?.SignInRequired -= OnFilmSignInRequired;
    }

    public void OnAccountChanged()
    {
        if (AccountId != relationshipListAccount)
        {
            relationshipListAccount = AccountId;
            Shell.Vr.RandomPlay.StopRandomPlay();
            PersonFeedback = AccountFeedback = "";

            // A notice in the viewer or the room that asked the account before to sign in is over; one of another reason, such as why
            // VR did not start or that a film has no phone version, still holds.
            if (IsFilmSignInMessage(Shell.Film.Notice))
            {
                Shell.Film.Notice = "";
            }

            Shell.Vr.Room?.ForgetSignInNotice();
            // A switch straight from one account to another skips this; only being signed out
            // drops the following filter and the saved page.
            if (!Shell.IsSignedIn)
            {
                ForgetMemberViews();
            }
        }

        Shell.RefreshInterface();
    }

    public void RefreshPersonRelations()
    {
        if (Shell.Relations is { } relations)
        {
            PersonFeedback = "";
            Host.Forget(relations.RefreshAsync());
        }
    }

    public void TogglePersonRelation(QuestPersonRelationKind kind) => Host.Forget(TogglePersonRelationAsync(kind));

    public void ToggleFilmAction(QuestCommunityPendingAction action) => Host.Forget(ToggleFilmActionAsync(action));

    /// <summary>The film's likes and saves, once the community holds those of this very film.</summary>
    public QuestCommunityState? CommunityOf(string? experienceId) => BoundTo(experienceId)?.Community;

    /// <summary>
    /// A community not bound to this film allows the tap, because ToggleFilmActionAsync then binds
    /// it first. Once bound, loading blocks, even with no action pending. A pending action blocks
    /// too, unless the last error was that sign-in is required, so an action that stopped there can
    /// be tapped again.
    /// </summary>
    public bool CanUseFilmActions(string? experienceId) => BoundTo(experienceId) switch
    {
        null => true,
        { State: QuestCommunityLoadState.Loading } => false,
        { PendingAction: QuestCommunityPendingAction.None } => true,
        var community => community.LastErrorCode == QuestCommunityRuntime.AuthRequiredCode,
    };

    /// <summary>
    /// The sign-in error gives no text here, since ShowFilmSignIn has its own message for that
    /// case.
    /// </summary>
    public string FilmActionFeedback(string? experienceId) =>
        BoundTo(experienceId) is { LastErrorCode: not ("" or QuestCommunityRuntime.AuthRequiredCode) }
            ? Label("Film actions couldn’t sync. Tap to retry.", "影片互动同步失败，点按重试。")
            : "";

    public void ScheduleFilmCommunity()
    {
        var id = FilmOnScreen?.id ?? "";
        // Cleared before the comparison, so that coming back to the film already bound also
        // cancels a bind still waiting for another one.
        filmToBind = "";
        if (Shell.Community is { } community && community.ExperienceId != id)
        {
            // Each newly scheduled film restarts the delay. A swipe at 10.0 s is due at 10.3 s;
            // another at 10.2 s replaces the id and is due at 10.5 s, so the first film is not
            // bound by the timer.
            community.UnbindExperience();
            (filmToBind, bindFilmAt) = (id, Now + BindDelaySeconds);
        }
    }

    public void UpdateFilmCommunity()
    {
        if (filmToBind.Length > 0 && Now >= bindFilmAt && Shell.Community is { } community)
        {
            Host.Forget(BindAsync(community, filmToBind));
        }
    }

    /// <summary>
    /// An empty id is refused before the comparison, so it cannot match a community that has no
    /// film.
    /// </summary>
    private QuestCommunityRuntime? BoundTo(string? experienceId) =>
        !string.IsNullOrEmpty(experienceId) && Shell.Community?.ExperienceId == experienceId ? Shell.Community : null;

    private Task BindAsync(QuestCommunityRuntime community, string experienceId)
    {
        // Cleared before the bind starts, so the next UpdateFilmCommunity does not start it again,
        // and a tap that binds early also cancels the timer.
        filmToBind = "";
        return community.BindExperienceAsync(experienceId);
    }

    private void ForgetMemberViews()
    {
        Shell.Catalog.FollowingOnly = false;
        if (OrdersByFollows)
        {
            Shell.Catalog.ApplyMobilePersonOrder(selectFirst: false);
        }

        Shell.Interface.SavedPage.Forget();
        if (Shell.Navigation.Page == PhonePage.Saved)
        {
            Shell.Navigation.ClosePhonePage();
        }

        Shell.Navigation.ReturnToAccountInPlaceOfSaved();
    }

    private void OnRelationsChanged()
    {
        if (OrdersByFollows)
        {
            Shell.Catalog.ApplyMobilePersonOrder(selectFirst: false);
        }

        // The followed filter is applied again only on the home screen, with no film open and no
        // write pending, so the feed does not change under a film or before a tapped follow has
        // settled.
        if (Shell is { Catalog.FollowingOnly: true, Film.IsOpen: false, Navigation.IsHome: true, Relations.State.HasPendingWrites: false })
        {
            Shell.Catalog.ApplyFollowedNavigation();
        }

        Shell.RefreshInterface();
    }

    private async Task TogglePersonRelationAsync(QuestPersonRelationKind kind)
    {
        if (Shell is not { Relations: { } relations, Catalog.Person.id: var personId })
        {
            return;
        }

        if (!Shell.IsSignedIn)
        {
            Shell.Navigation.OpenAccount(kind == QuestPersonRelationKind.Like
                ? Label("Sign in to like people.", "登录后可喜欢人物。")
                : Label("Sign in to follow people.", "登录后可关注人物。"));
            return;
        }

        // Until the list is known, Contains cannot tell which way to toggle, so this tap only asks
        // for the list and writes nothing.
        if (!relations.IsKnown(kind))
        {
            RefreshPersonRelations();
            return;
        }

        // Kept from before the wait, to be compared with the account afterwards.
        var accountId = AccountId;
        PersonFeedback = "";
        await relations.SetAsync(kind, personId, !relations.Contains(kind, personId));
        // The person on show or the account may have changed during the wait, and the message
        // would then be about somebody else. It is set only when both are the same and the write
        // failed.
        if (Shell.Catalog.Person?.id == personId && AccountId == accountId && relations.FailedFor(kind, personId))
        {
            PersonFeedback = relations.PersonUnavailable
                ? Label("This person is unavailable for this action.", "暂时无法对此人物执行该操作。")
                : Label("Couldn't save the change. Tap to retry.", "未能保存，点按重试。");
            Shell.RefreshInterface();
        }
    }

    private async Task ToggleFilmActionAsync(QuestCommunityPendingAction action)
    {
        if (Shell.Community is not { } community || FilmOnScreen is not { } film || string.IsNullOrWhiteSpace(film.id))
        {
            return;
        }

        if (!Shell.IsSignedIn)
        {
            ShowFilmSignIn(action);
            return;
        }

        // True when the tap comes before the scheduled bind, for example within 0.3 s of a swipe;
        // the film is then bound at once.
        if (CanUseFilmActions(film.id) && CommunityOf(film.id) is null)
        {
            await BindAsync(community, film.id);
        }

        // Checked again because the wait may have ended with another film on screen, the phone
        // part's lifetime over, or a bind that did not take hold.
        if (!Lifetime.IsCancellationRequested && FilmOnScreen == film && CommunityOf(film.id) is not null && CanUseFilmActions(film.id))
        {
            // Anything other than Save is treated as a like, as in FilmSignInMessage.
            await (action == QuestCommunityPendingAction.Save ? community.ToggleSavedAsync() : community.ToggleLikeAsync());
        }
    }

    private void OnFilmSignInRequired()
    {
        if (Shell is { IsSignedIn: false, Community: { } community })
        {
            ShowFilmSignIn(community.PendingAction);
        }
    }

    private void ShowFilmSignIn(QuestCommunityPendingAction action)
    {
        var message = FilmSignInMessage(action);
        // In Cardboard the request to sign in stays in the film as a notice, which
        // OnAccountChanged removes later; otherwise the account page opens with it.
        if (Shell.IsCardboard)
        {
            Shell.Film.Notice = message;
            Shell.RefreshInterface();
        }
        else
        {
            Shell.Navigation.OpenAccount(message);
        }
    }

    /// <summary>
    /// IsFilmSignInMessage recognises a notice by comparing it with these exact texts, so the
    /// wording has to come from here for the notice to be cleared.
    /// </summary>
    private string FilmSignInMessage(QuestCommunityPendingAction action) => action == QuestCommunityPendingAction.Save
        ? Label("Sign in to save this film.", "登录后可收藏这部影片。")
        : Label("Sign in to like this film.", "登录后可点赞这部影片。");

    // A change of language drops every notice, so one that asked to sign in is in the language of now.
    private bool IsFilmSignInMessage(string notice) => notice.Length > 0
        && (notice == FilmSignInMessage(QuestCommunityPendingAction.Save) || notice == FilmSignInMessage(QuestCommunityPendingAction.Like));
}

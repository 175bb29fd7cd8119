/*
 * Draws the portal session's control bar and carries out its follow button. Refresh is meant to be
 * called often: it gathers all that the bar depends on into one Facts value and draws only when
 * that differs from the last one. Reset clears this memory and raises uiEpoch, by which a follow
 * request under way notices that its answer is no longer wanted.
 */
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Headset.Presence.Viewing;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Player.Viewing;

/// <summary>The control bar: who is on show, what can be done with the clip, and following its person.</summary>
internal sealed class PortalViewingBar(
    QorvLocalizationRuntime strings,
    PortalBarView view,
    PortalViewingController portal,
    QuestPersonRelationsRuntime? relations,
    PlayerUiVisibilityController visibility)
{
    private const QuestPersonRelationKind Follow = QuestPersonRelationKind.Follow;

    private Facts? drawn;
    /// <summary>
    /// Raised by each Reset. A follow request started at epoch 3 stays silent if it ends at epoch
    /// 4.
    /// </summary>
    private int uiEpoch;

    private string? PersonId => portal.CurrentPerson?.id;

    /// <summary>Forgets what was drawn and said, and drops the answer to a follow that is still under way.</summary>
    public void Reset()
    {
        uiEpoch++;
        // Null differs from any Facts value, so the next Refresh draws even if nothing else has
        // changed, for example after a change of language.
        drawn = null;
        Say("");
    }

    public void Refresh()
    {
        var facts = new Facts(
            strings.CurrentLocale,
            portal.CurrentPerson,
            portal.Options,
            portal.UserPaused,
            portal.CanContinue,
            Followed: relations?.Contains(Follow, PersonId) ?? false,
            FollowPending: relations?.IsPending(Follow, PersonId) ?? false);
        if (facts != drawn)
        {
            drawn = facts;
            Draw(facts);
        }
    }

    /// <summary>
    /// Toggles the follow for the person on show. Guests get a hint instead. The person may change
    /// or the bar may be reset during either await, so both are checked again after each one.
    /// </summary>
    public async Task FollowCurrentPersonAsync()
    {
        if (!portal.CanContinue)
        {
            return;
        }

        if (relations is not { IsRealAccount: true })
        {
            Say(strings.Pick("Go back to sign in; free viewing remains available.", "返回后可登录；仍可继续免费观看。"));
            return;
        }

        // The person is fixed here, so the request concerns the one who was on show at the press,
        // not whoever comes next.
        var (epoch, personId) = (uiEpoch, PersonId);
        bool IsStillShown() => epoch == uiEpoch && personId == PersonId;
        // The toggle below negates the present state, so the list of followed people has to be
        // fetched first if it is not known.
        if (!relations.IsKnown(Follow))
        {
            await relations.RefreshAsync();
        }

        if (IsStillShown() && portal.CanContinue)
        {
            var changed = await relations.SetAsync(Follow, personId, !relations.Contains(Follow, personId));
            // Asks only for an active session, not for CanContinue as above, because the change
            // has been made by now and only the message remains.
            if (IsStillShown() && portal.IsActive)
            {
                Say(changed ? "" : strings.Pick("Could not update follow. Try again later.", "关注暂时未完成，请稍后重试。"));
            }
        }
    }

    private void Say(string feedback)
    {
        view.Feedback.Text = feedback;
        view.Feedback.Node.SetActive(feedback.Length > 0);
        // Each message, even an empty one, restarts the panel's hide timer, which leaves time to
        // read it.
        visibility.NotifyInteraction();
    }

    private void Draw(Facts facts)
    {
        view.Person.Text = facts.Person?.name?.Resolve(strings.ContentLocale) ?? strings.Pick("Loading", "正在加载");
        view.Summary.Text = $"QORV · {strings.NameOf(facts.Options.Duration)} · {strings.NameOf(facts.Options.Scope)}";
        view.PauseLabel.Text = facts.Paused ? strings.Pick("Resume", "继续播放") : strings.Pick("Pause", "暂停");

        // A pause that meets the very end of a clip holds back the next one, so it must always be possible to resume.
        view.Pause.Show(facts.Paused ? QorvIconKind.Play : QorvIconKind.Pause, selected: false, facts.CanContinue || facts.Paused);
        view.FollowLabel.Text = facts.Followed ? strings.Pick("Following", "已关注") : strings.Pick("Follow person", "关注人物");
        // The button is disabled while a change is pending, so a second press cannot toggle
        // against an unfinished one.
        view.Follow.Show(
            facts.Followed ? QorvIconKind.PersonCheck : QorvIconKind.PersonPlus,
            selected: facts.Followed,
            interactable: facts.CanContinue && !facts.FollowPending);
        view.Continue.Interactable = facts.CanContinue;
    }

    /// <summary>
    /// The record gives equality by value, which Refresh relies on. Whatever Draw shows must be a
    /// member here, or a change in it would not be redrawn.
    /// </summary>
    private readonly record struct Facts(
        string Locale,
        PersonDefinition? Person,
        PortalViewingOptions Options,
        bool Paused,
        bool CanContinue,
        bool Followed,
        bool FollowPending);
}

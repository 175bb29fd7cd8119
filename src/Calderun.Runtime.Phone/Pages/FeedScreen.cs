/*
 * Lays the feed's labels and buttons over the playing clip and keeps them in step with the shell.
 * The constructor builds every node once, and RefreshPortalInterface then fills those nodes from
 * the catalogue's person and selected film, so it has to run again whenever either changes.
 * UpdatePortalSpinner works apart from that refresh, because it depends on elapsed time and needs
 * calling repeatedly while a wait lasts. Taps go straight to the shell's services, and their
 * results become visible here only through a later refresh.
 */
using Calderun.Core.Application.Community;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.Engine.Text;
using Calderun.Engine.Ui;
using Calderun.Platform.Phone;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Phone.Ui;
using Calderun.Runtime.Ui.Widgets;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhoneKit;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Pages;

/// <summary>What lies over the current person's clip: their caption, the rail of actions and the way into their film.</summary>
public sealed class FeedScreen : PhonePart
{
    private const float SpinnerDelaySeconds = 0.15f;

    // What lies over the clip ends this far from the right, short of the rail of actions.
    private const float RailClearance = 144;

    private readonly RectNode motion;
    private readonly RectNode details;
    private readonly ActionTarget follow;
    private readonly ActionTarget like;
    private readonly ActionTarget save;
    private readonly ActionTarget byline;
    private readonly TextLabel title;
    private readonly TextLabel summary;
    private readonly ActionTarget more;
    private readonly ActionTarget watch;
    private readonly TextLabel feedback;
    private readonly TextLabel playbackStatus;
    private readonly ActionTarget retry;
    private readonly RectNode spinner;
    /// <summary>
    /// The time at which the present wait began, or null while nothing is awaited.
    /// </summary>
    private float? waitingSince;

    public FeedScreen(QorvMobilePlayer shell, Node parent, PersonPortrait portrait)
        : base(shell)
    {
        Root = parent.AddRect(Fill(), "Portrait Portal");
        // Shift moves this node alone. Whatever hangs on Root instead, such as the feedback line,
        // the playback status, Retry and the spinner, stays put while the person slides.
        motion = Root.AddRect(Fill(), "Portal content");
        motion.AddPortalScrim(Anchors(0, 0, 1, 0.39f));
        details = motion.AddRect(Fill(), "Current person and film");

        // The rail takes up 23 + 97 = 120 units from the right edge, which leaves a gap of 24
        // before RailClearance. Each action is 0.224 of its height, so the three start at 0, 0.25
        // and 0.505, and the avatar follows from 0.755.
        var rail = details.AddRect(BottomRight(23, 56, 97, 486), "Portal actions");
        AddAvatar(rail, portrait);
        follow = AddRailAction(rail, 0.505f, "Follow", () => shell.Social.TogglePersonRelation(QuestPersonRelationKind.Follow));
        like = AddRailAction(rail, 0.25f, "Like", () => shell.Social.ToggleFilmAction(QuestCommunityPendingAction.Like));
        save = AddRailAction(rail, 0, "Save", () => shell.Social.ToggleFilmAction(QuestCommunityPendingAction.Save));

        var caption = details.AddRect(BottomBand(262, bottom: 55, left: 32, right: RailClearance), "Portal caption");
        // The method group reads shell.Navigation here, while the screen is being built, so it
        // must exist by then. The lambdas above look up shell.Social only when tapped.
        byline = caption.AddFlatVideoAction(Anchors(0, 0.743f, 1, 1), "Byline", shell.Navigation.OpenPersonPage, 30)
            .PlaceLabel(Anchors(0, 0, 0.96f, 0.94f), Alignment.MiddleLeft, bold: true);
        title = caption.AddReadingText(Anchors(0, 0.552f, 1, 0.757f), 33, OnVideo, Alignment.MiddleLeft, TextOverflow.Ellipsis);
        title.Bold = true;
        summary = caption.AddReadingText(Anchors(0, 0.173f, 1, 0.533f), 30, VideoMuted, overflow: TextOverflow.Ellipsis);
        more = caption.AddFlatVideoAction(Anchors(0, -0.035f, 0.38f, 0.182f), ("More", "展开"), OpenSummaryPage, 27)
            .PlaceLabel(Anchors(0, 0, 0.96f, 0.94f), Alignment.MiddleLeft);
        // Needs details to be assigned already, since the pill is added to it.
        watch = AddWatchPill();

        // Starts at 414, just above the Watch pill, whose top is at 314 + 84 = 398.
        feedback = Root.AddFeedbackLine(BottomBand(FeedbackHeight, bottom: 414, left: 40, right: RailClearance));
        playbackStatus = Root.AddVideoText(Anchors(0.14f, 0.504f, 0.86f, 0.582f), 29, OnVideo, Alignment.Center);
        retry = Root.AddVideoAction(Anchors(0.32f, 0.43f, 0.68f, 0.496f), ("Retry", "重试"), shell.Film.Retry, 28);
        spinner = Root.AddRect(Size(ProgressiveLoadingSpinnerGraphic.Size, ProgressiveLoadingSpinnerGraphic.Size), "Portal loading");
        spinner.Add(new ProgressiveLoadingSpinnerGraphic());
        spinner.SetActive(false);
    }

    public RectNode Root { get; }

    private bool HasFailed => Shell.Catalog.LoadFailed || Shell.Playback.OpenFailed;

    /// <summary>
    /// A failure ends the wait even if the catalogue or player still reports loading, so the
    /// spinner never turns beside Retry. An inactive player does not count as waiting, as there is
    /// then no clip to wait for.
    /// </summary>
    private bool IsWaiting => Shell is { IsSuspended: false, Film.IsOpen: false, Navigation.IsHome: true } && !HasFailed
        && (Shell.Catalog.IsLoading
            || Shell.Playback is { IsActive: true } and ({ IsReady: false } or { State.State: MobileVideoState.Buffering }));

    public void RefreshPortalInterface()
    {
        var (person, film, buttons) = (Shell.Catalog.Person, Shell.Catalog.SelectedExperience, Shell.Interface.Buttons);
        // Hides the rail, the caption and the Watch pill together when there is no person, so the
        // values set on them below are not seen.
        details.SetActive(person is not null);
        watch.SetActive(film is not null);
        byline.Text.Text = PhoneWording.PersonByline(person, Host.Strings.CurrentLocale);
        title.Text = PhoneWording.MobileReadingCopy(Resolve(film?.title));
        summary.Text = PhoneWording.OneParagraph(Resolve(film?.description));
        // Tests the text after it has been resolved and trimmed to a paragraph, so a film without
        // a description offers nothing to expand.
        more.SetActive(summary.Text.Length > 0);

        Shell.Interface.Portrait.BindPortalAvatar(person);
        buttons.RefreshPersonAction(follow, QuestPersonRelationKind.Follow, floating: true);
        buttons.RefreshFilmAction(like, film?.id, QuestCommunityPendingAction.Like);
        buttons.RefreshFilmAction(save, film?.id, QuestCommunityPendingAction.Save);

        feedback.SetFeedback(PhoneWording.MobileReadingCopy(Feedback(film)));
        retry.SetActive(HasFailed);
        // With a person and no failure, the line is blank while a clip is active and otherwise
        // says that there is no preview. With no person it stays blank during loading. What
        // remains, a failure or a finished load without a person, shows the shell's own status.
        playbackStatus.Text = (HasFailed, person) switch
        {
            (false, not null) => Shell.Playback.IsActive ? "" : Label("No preview", "暂无预览"),
            (false, null) when Shell.Catalog.IsLoading => "",
            _ => Shell.Status,
        };
    }

    /// <summary>Moves everything that belongs to the person up by a fraction of the screen.</summary>
    public void Shift(float offset) => motion.AnchoredPosition = new Vector2(0, offset * Root.Height);

    public void UpdatePortalSpinner()
    {
        // Keeps the first moment of an unbroken wait and forgets it as soon as the wait ends, so
        // each new wait gets its full delay.
        waitingSince = IsWaiting ? waitingSince ?? Now : null;
        // A null waitingSince makes the comparison false, which hides the spinner. For a wait that
        // began at 10.0 it is still hidden at 10.1 and appears from 10.15, so short waits cause no
        // flicker.
        spinner.SetActive(Now - waitingSince >= SpinnerDelaySeconds);
        if (spinner.ActiveSelf)
        {
            // The angle follows from the clock and not from the previous angle, so uneven calls do
            // not change the speed.
            spinner.LocalRotation = ProgressiveLoadingSpinnerGraphic.RotationAt(Now);
        }
    }

    private static ActionTarget AddRailAction(Node rail, float bottom, string name, Action onClick)
    {
        var action = rail.AddFlatVideoAction(Anchors(0, bottom, 1, bottom + 0.224f), name, onClick, 23)
            .PlaceLabel(Anchors(0, 0, 1, 0.355f))
            .AddIconAt(QorvIconKind.None, Around(0.5f, 0.669f, 48, 48));
        action.Text.BestFitMinimum = 20;
        action.Icon?.Node.Add(new Shadow { Color = Color.Black.WithAlpha(0.72f) });
        return action;
    }

    private void AddAvatar(Node rail, PersonPortrait portrait)
    {
        var avatar = rail.AddFlatVideoAction(Anchors(0, 0.755f, 1, 0.982f), ("Open person", "查看人物"), Shell.Navigation.OpenPersonPage, 23);
        // The portrait stands in for the label, which is kept but not drawn.
        avatar.Text.Enabled = false;
        var disc = avatar.Node.AddPanel(Size(82, 82), Color.White.WithAlpha(0.92f), Pill);
        // The inset of 0.026 on each side leaves about 2 of the disc's 82 units showing as a pale
        // rim.
        portrait.AddPortraitImage(disc.Node, Anchors(0.026f, 0.026f, 0.974f, 0.974f));
    }

    /// <summary>The pill lies level with the rail's Follow button.</summary>
    private ActionTarget AddWatchPill()
    {
        // The pill spans 314 to 398 with its middle at 356. Follow spans about 301 to 410 (56 +
        // 0.505 × 486 and 56 + 0.729 × 486), with the same middle, so a change to the rail has to
        // be matched here.
        var pill = details.AddVideoAction(BottomCenter(0, 314, 310, 84), ("Watch", "进入观看"), OpenExperience, 32)
            .PlaceLabel(Anchors(0.35f, 0.06f, 0.95f, 0.94f), bold: true);
        pill.Node.AddVideoText(Anchors(0.055f, 0.13f, 0.32f, 0.87f), 29, Accent, Alignment.Center, "180°", bold: true);
        pill.Node.AddDivider(Anchors(0.317f, 0.25f, 0.323f, 0.75f));
        return pill;
    }

    private void OpenExperience() => Shell.Film.OpenExperience(Shell.Catalog.SelectedExperience);

    private void OpenSummaryPage() => Shell.Interface.SummaryPage.OpenSummaryPage();

    private string Feedback(ExperienceDefinition? film)
    {
        // True only for a real account whose sync has failed, is not being repeated and left the
        // follow state unknown. Without Relations it is false.
        var followsFailed = Shell.Relations is { IsRealAccount: true, HasRecoverableError: true, IsRefreshing: false } relations
            && !relations.IsKnown(QuestPersonRelationKind.Follow);
        // One line serves three sources: a message about the person comes first, then the failed
        // sync, then the film's own feedback. A null or empty person message falls through to the
        // next.
        return Shell.Social.PersonFeedback is { Length: > 0 } message ? message
            : followsFailed ? Label("Couldn't sync follows. Tap Follow to retry.", "关注同步失败，点按关注重试。")
            : Shell.Social.FilmActionFeedback(film?.id);
    }
}

/*
 * Connects the player's buttons to playback, subtitles and the community runtime, and shows their
 * state on the same buttons. The bootstrap's state drives it: on StoryPlaying it looks up the
 * selected experience, and in any other state it drops a held timeline and closes the comments.
 * The timeline, play and subtitle controls are read afresh on each update, whereas like, save and
 * the like count are redrawn when the community runtime reports a change, after a toggle and on
 * binding.
 */
using System.Globalization;
using Calderun.Core.Application.Player;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Account.Community;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Ui.Player.Comments;
using Calderun.Runtime.Headset.Ui.Player.Timeline;
using Calderun.Runtime.Headset.Video.Subtitles;
using Calderun.Runtime.Release;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Player;

/// <summary>A button of the player panel whose icon and glass show a state.</summary>
public sealed record PlayerToggle(Button Button, SpatialVectorIcon Icon, QorvSpatialButtonVisualState Visual)
{
    internal void Show(QorvIconKind icon, bool selected, bool interactable)
    {
        Icon.SetIcon(icon);
        Visual.SetSelected(selected);
        Button.Interactable = interactable;
    }
}

/// <summary>What the scene authors of the player panel.</summary>
public sealed record PlayerControls(
    PlayerTimelineGeometryView Timeline,
    Button Return,
    PlayerToggle PlayPause,
    PlayerToggle Like,
    TextLabel LikeCount,
    PlayerToggle Save,
    Button Comment,
    Button Rating,
    PlayerToggle Subtitles);

/// <summary>Keeps the player panel in step with the story being watched, and carries out its buttons.</summary>
public sealed partial class PlayerUiPresenter : Component, IPlaybackRecoveryControls
{
    private readonly CalderunBootstrap bootstrap;
    private readonly PlayerPlaybackController playback;
    private readonly PlayerUiVisibilityController visibility;
    private readonly PlayerControls controls;

    public PlayerUiPresenter(
        CalderunBootstrap bootstrap, PlayerPlaybackController playback, PlayerUiVisibilityController visibility, PlayerControls controls)
    {
        (this.bootstrap, this.playback, this.visibility, this.controls) = (bootstrap, playback, visibility, controls);
        OnClick(controls.Return, () => playback.ReturnToPerson());
        OnClick(controls.PlayPause.Button, () => playback.TogglePlayPause());
        // Like and save do not go through OnClick, because their interaction is reported after the
        // answer and not at the press.
        controls.Like.Button.Clicked += ToggleLike;
        controls.Save.Button.Clicked += ToggleSaved;
        // The panel and the subtitle runtime are init properties, set only after this constructor
        // has run, so the handlers look them up at the click.
        OnClick(controls.Comment, () => CommunityPanel?.Open());
        OnClick(controls.Subtitles.Button, () => SubtitleRuntime?.ToggleEnabled());

        // No rating is sent yet.
        controls.Rating.Clicked += visibility.NotifyInteraction;
    }

    /// <summary>Whether this build offers comments; without them the comments button is hidden.</summary>
    public bool CommentsEnabled { get; init; } = QorvDistributionProfile.CommentsEnabled;

    public Vr180SubtitleRuntime? SubtitleRuntime { get; init; }

    public QuestCommunityRuntime? CommunityRuntime { get; init; }

    public QuestCommunityPanel? CommunityPanel { get; init; }

    public bool PanelOpen => CommunityPanel is { IsOpen: true };

    public bool RatingVisible => controls.Rating.Node.ActiveSelf;

    /// <summary>Empty when no experience is selected.</summary>
    public string BoundExperienceId { get; private set; } = "";

    /// <summary>
    /// Null while no experience is bound, which makes the like and save presses do nothing.
    /// </summary>
    private QuestCommunityRuntime? BoundCommunity => BoundExperienceId.Length > 0 ? CommunityRuntime : null;

    /// <summary>
    /// Null is never the return target.
    /// </summary>
    public bool OwnsReturnTarget(Node? target) => target?.IsWithin(controls.Return.Node) ?? false;

    bool IPlaybackRecoveryControls.OwnsRecoveryTarget(Node target) => OwnsReturnTarget(target);

    protected override void OnEnable()
    {
        ApplyDistributionFeatureVisibility();
        bootstrap.StateChanged += HandleStateChanged;
        CommunityRuntime?.Changed += RefreshCommunityControls;
        // The story may already be playing when this component is enabled, and no StateChanged
        // would then follow to bind it.
        BindCurrentExperience();
    }

    protected override void OnUpdate()
    {
        RefreshTimeline();
        // The icon follows what the viewer asked for, so it does not flip while a seek holds the
        // picture. The button works only once the story is prepared and has a valid frame.
        controls.PlayPause.Show(
            PlayerUiContentPolicy.PlayPauseIcon(playback.IsPlayRequested), selected: true, playback is { IsPrepared: true, HasValidFrame: true });
        controls.Subtitles.Show(QorvIconKind.Captions, SubtitleRuntime is { SubtitlesEnabled: true }, SubtitleRuntime is not null);
    }

    protected override void OnDisable()
    {
        bootstrap.StateChanged -= HandleStateChanged;
        CommunityRuntime?.Changed -= RefreshCommunityControls;
        LeaveStory();
    }

    /// <summary>
    /// Reports the interaction after the action, and also when the action had no effect, such as a
    /// subtitle press without a subtitle runtime.
    /// </summary>
    private void OnClick(Button button, Action action) => button.Clicked += () =>
    {
        action();
        visibility.NotifyInteraction();
    };

    private void ToggleLike() => Host.Forget(ToggleAsync(community => community.ToggleLikeAsync()));

    private void ToggleSaved() => Host.Forget(ToggleAsync(community => community.ToggleSavedAsync()));

    // The panel stays up from the answer on, which the viewer waits to see.
    private async Task ToggleAsync(Func<QuestCommunityRuntime, Task> toggle)
    {
        if (BoundCommunity is { } community)
        {
            await toggle(community);
            RefreshCommunityControls();
            visibility.NotifyInteraction();
        }
    }

    private void HandleStateChanged(AppState state)
    {
        if (state == AppState.StoryPlaying)
        {
            BindCurrentExperience();
        }
        else
        {
            LeaveStory();
        }
    }

    private void ApplyDistributionFeatureVisibility()
    {
        controls.Comment.Node.SetActive(CommentsEnabled);
        if (!CommentsEnabled)
        {
            CommunityPanel?.Close();
        }
    }

    private void LeaveStory()
    {
        // Cleared directly and not through CancelSeek, which would set a story playing again that
        // is being left.
        previewNormalized = null;
        CommunityPanel?.Close();
    }

    private void BindCurrentExperience()
    {
        // With no person, or no matching experience, the id becomes empty and the rating policy is
        // given null.
        var experience = bootstrap.CurrentPerson?.FindExperience(bootstrap.SelectedExperienceId);
        BoundExperienceId = experience?.id ?? "";
        controls.Rating.Node.SetActive(PlayerUiContentPolicy.ShowsRating(experience));
        RefreshCommunityControls();
    }

    private void RefreshCommunityControls()
    {
        var community = CommunityRuntime?.Community;
        // Being bound here means that the runtime has a community loaded, not merely that an
        // experience id is known. Until then like and save are disabled and unselected.
        var (isBound, liked) = (community is not null, community is { LikedByMe: true });
        controls.Like.Show(liked ? QorvIconKind.HeartFilled : QorvIconKind.Heart, liked, isBound);
        controls.Save.Show(QorvIconKind.Pin, community is { SavedByMe: true }, isBound);
        // A dash marks a count that is not known, so that it differs from a real 0.
        controls.LikeCount.Text = community?.LikeCount.ToString(CultureInfo.InvariantCulture) ?? "—";
    }
}

/*
 * Lays out the player's bar and exposes its parts as PlayerControls for the presenter. The
 * constructor puts a background in first, then the timeline, then the buttons, and collects the
 * controls last, since they are captured while the tree is built. The bar itself holds no playback
 * state. SeekHandle is placed in the timeline here but is usable only after PlayerPanel has
 * configured it with the timeline view and the presenter.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Headset.Ui.Player;
using Calderun.Runtime.Headset.Ui.Player.Timeline;
using Calderun.Runtime.Localization;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Player;

/// <summary>The player's bar: the timeline, and below it the way back, play and pause, and the story's other actions.</summary>
public sealed class PlayerGlass : Glass
{
    private const float BarWidth = 1160;
    private const float BarHeight = 180;
    private const float Side = Metrics.GapLarge;
    private const float TimelineHeight = 60;
    private const float TimeWidth = 104;
    /// <summary>
    /// Half the track's length, measured from the middle of the bar: 580 less the side margin, the
    /// 104 of a time label and one gap. The track runs from -TrackEnd to TrackEnd, so a wider label
    /// shortens it at both ends.
    /// </summary>
    private const float TrackEnd = (BarWidth / 2) - Side - TimeWidth - Metrics.Gap;
    private const float TrackHeight = 8;
    private const float HandleSize = 26;
    private const float ButtonSize = Metrics.ButtonHeight;
    private const float WideButton = 132;

    public PlayerGlass(Vector2 position, PlayerUiVisibilityController visibility)
        : base("Player Glass", Place.Center(position.X, position.Y, BarWidth, BarHeight))
    {
        PlayerGlassStyle.Bar.ApplyTo(this);
        var pill = GlassLook.Card.Pill;
        var round = Place.Size(ButtonSize, ButtonSize);
        var wide = Place.Size(WideButton, ButtonSize);
        // Added before the timeline and the buttons so that it lies behind them. The image is
        // fully transparent, and the dismiss component beside it works on the visibility
        // controller passed in.
        Add(new RectNode("Background") { new Image(Color.Clear), new PlayerUiBackgroundDismiss(visibility) });
        var timeline = AddTimeline();
        Add(new RectNode("Buttons", Place.BottomBand(ButtonSize, bottom: Metrics.Gap + Metrics.Line, left: Side, right: Side))
        {
            new GlassButton("Return", Place.MiddleLeft(0, 0, 184, ButtonSize), QorvUiKey.Return, QorvIconKind.ChevronLeft, pill)
                .As(out var back),
            new GlassButton("Play Pause", wide, icon: QorvIconKind.Pause, look: GlassLook.Primary.Pill).As(out var playPause),
            new Row("Secondary Actions", gap: Metrics.GapSmall, alignment: Alignment.MiddleRight)
            {
                new GlassButton("Like", wide, "", QorvIconKind.Heart, pill).As(out var like),
                new GlassButton("Save", round, icon: QorvIconKind.Pin, look: pill).As(out var save),
                new GlassButton("Comment", round, icon: QorvIconKind.Comment, look: pill).As(out var comment),
                new GlassButton("Rating", round, icon: QorvIconKind.Star, look: pill).As(out var rating),
                new GlassButton("Captions", round, icon: QorvIconKind.Captions, look: pill).As(out var captions),
            },
        });
        // Like is created with an empty caption because its label is handed over as LikeCount.
        // Comment and Rating pass just their button, while the toggles also pass icon and visual.
        Controls = new PlayerControls(
            timeline,
            Return: back.Button,
            PlayPause: ToggleOf(playPause),
            Like: ToggleOf(like),
            LikeCount: like.Label,
            Save: ToggleOf(save),
            Comment: comment.Button,
            Rating: rating.Button,
            Subtitles: ToggleOf(captions));
    }

    public PlayerControls Controls { get; }

    /// <summary>
    /// Made by an initializer, which runs before the constructor's body, because AddTimeline
    /// already places it in the tree. Its configuration has to wait for the presenter, which in
    /// turn needs Controls.
    /// </summary>
    public PlayerProgressSeekHandle SeekHandle { get; } = new();

    private static PlayerToggle ToggleOf(GlassButton button) => new(button.Button, button.Icon, button.Visual);

    /// <summary>
    /// Width equals height, so a bar starts out as a circle: 8 by 8 for the track and the fill, 26
    /// by 26 for the handle. The track's real extent is given to the timeline view as its start and
    /// end.
    /// </summary>
    private static Capsule Bar(string name, Color color, float height) => new(name, color, height, Place.Size(height, height));

    private PlayerTimelineGeometryView AddTimeline()
    {
        var (time, elapsed) = (TextStyle.Caption, TextStyle.Caption with { Color = Palette.Text });
        var (left, right) = (Place.MiddleLeft(0, 0, TimeWidth, TimelineHeight), Place.MiddleRight(0, 0, TimeWidth, TimelineHeight));
        // Later children lie over earlier ones: the fill over the track, the handle over both, and
        // the seek area on top. That area reaches one gap past each end of the track, which is
        // exactly where the time labels begin.
        var root = AddChild(new RectNode("Timeline", Place.TopCenter(0, Metrics.GapSmall, BarWidth - (2 * Side), TimelineHeight))
        {
            new Label("Current Time", elapsed, left, alignment: Alignment.Center).As(out var current),
            new Label("Duration", time, right, alignment: Alignment.Center).As(out var duration),
            Bar("Track", Palette.Hairline, TrackHeight).As(out var track),
            Bar("Fill", Palette.Accent, TrackHeight).As(out var fill),
            Bar("Handle", Palette.Text, HandleSize).As(out var handle),
            new RectNode("Seek Area", Place.Size(2 * (TrackEnd + Metrics.Gap), TimelineHeight)) { new Image(Color.Clear), SeekHandle },
        });
        // With the pivot at the middle of its left edge, the fill keeps its starting point and
        // grows to the right when its width changes.
        fill.Pivot = new Vector2(0, 0.5f);
        var view = root.Add(new PlayerTimelineGeometryView());
        view.ConfigureForAuthoring(root, track, fill, trackStartX: -TrackEnd, trackEndX: TrackEnd, handle, current.Text, duration.Text);
        return view;
    }
}

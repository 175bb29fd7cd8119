using Calderun.Engine.Ui;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Video.Subtitles;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Story;

/// <summary>The dark plate below the line of sight that carries a story's subtitles. Pointers pass through it.</summary>
public sealed class SubtitlePlate : RectNode
{
    /// <summary>
    /// Where the eyes converge by 3.8 degrees: nearer than anybody in a story, so that the text never seems to lie inside them.
    /// </summary>
    private const float DistanceMeters = 0.9646f;
    private const float DegreesBelowSight = 18;
    private const float CanvasHeight = 300;

    public SubtitlePlate(Node head)
        : base("Subtitles", Place.Size(SubtitlePanel.MaximumWidth, CanvasHeight))
    {
        LocalScale = new Vector3(Metrics.MetersPerPixel);
        Add(new Canvas());
        var background = AddChild(new RectNode("Background", Place.Size(0, 0))
        {
            new Image { Color = Color.Black.WithAlpha(0.72f), CornerRadius = 8 },
            new Label("Cue", TextStyle.Body, Place.Size(0, 0), alignment: Alignment.Center).As(out var cue),
        });

        var tilt = Quaternion.Euler(DegreesBelowSight, 0, 0);
        Panel = new SubtitlePanel(this, background, cue.Text, Add(new OverlayCanvas { ManualRedraw = true }))
        {
            PresentationReference = head,
            ReferenceLocalPosition = tilt * new Vector3(0, 0, DistanceMeters),
            ReferenceLocalRotation = tilt,
        };
    }

    public SubtitlePanel Panel { get; }
}

using Calderun.LocalBackend.Samples.Drawing;
using Calderun.LocalBackend.Samples.Figures;
using SkiaSharp;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>A figure alone before a plain colour, which the application keys away.</summary>
internal class Studio(Figure figure, SKColor screen) : Landscape
{
    public static SKColor GreenScreen { get; } = 0xFF00FF00;

    public override void DrawBackdrop(Stage stage) => stage.Wash((90, screen), (-90, screen));

    public override void DrawMotion(Stage stage, float seconds) => figure.Draw(Figure.PortalSpot(stage), seconds);
}

using System.Numerics;
using Calderun.LocalBackend.Samples.Drawing;
using Calderun.LocalBackend.Samples.Figures;
using Calderun.LocalBackend.Samples.Landscapes;
using SkiaSharp;

namespace Calderun.LocalBackend.Samples;

/// <summary>Paints avatars and posters, as PNG or JPEG according to the file's name.</summary>
internal static class Stills
{
    private static readonly SKSizeI AvatarSize = new(512, 512);
    private static readonly SKSizeI PosterSize = new(1280, 720);

    public static void PaintAvatar(string path, Look look) => Paint(path, AvatarSize, canvas =>
    {
        var tint = look.HairStyle == HairStyle.Headscarf ? look.Top : look.Accent;
        var stage = new Stage(canvas, Lens.Still(AvatarSize, degreesWide: 4, azimuth: 0, elevation: 0));
        stage.Wash((2, tint.Lit(0.6f)), (-2, tint.Lit(0.3f)));
        stage.Float(0, 0.1f, 3.2f).Dot(Tones.Cream.Faded(0.4f), 0, 0, 50);
        new Figure(look).Draw(Portrait(stage, x: 0, y: 2.5f, distance: 8.6f), seconds: 0, isWaving: false);
    });

    /// <param name="take">
    /// Chooses the framing, and on which side the host stands, so that films of one place do not look alike: the view narrows
    /// from take to take and turns after every third, so that nine takes in a row are all framed differently.
    /// </param>
    public static void PaintPoster(string path, Landscape landscape, Look host, int take) => Paint(path, PosterSize, canvas =>
    {
        var side = take % 2 == 0 ? 1 : -1;
        var view = Lens.Still(PosterSize, degreesWide: 96 - (take % 3 * 14), azimuth: ((take / 3 % 3) - 1) * 30, elevation: 4);
        var stage = new Stage(canvas, view);
        landscape.DrawBackdrop(stage);
        landscape.DrawMotion(stage, seconds: take % 7 * 2);
        landscape.DrawForeground(stage);
        if (take % 3 != 2)
        {
            var closeUp = new Stage(canvas, Lens.Still(PosterSize, degreesWide: 12, azimuth: 0, elevation: 0));
            new Figure(host).Draw(Portrait(closeUp, x: side * 68, y: -2, distance: 10.5f), seconds: 0.25f);
        }
    });

    /// <summary>A place for a figure whose face is so many centimetres from the middle of the picture.</summary>
    private static Card Portrait(Stage stage, float x, float y, float distance) =>
        new Card(stage, Vector3.UnitZ * distance, Vector3.UnitX / 100, Vector3.UnitY / 100).Move(x, y - Figure.FaceHeight);

    private static void Paint(string path, SKSizeI size, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(size.Width, size.Height, isOpaque: true);
        using var canvas = new SKCanvas(bitmap);
        draw(canvas);
        using var file = File.Create(path);
        bitmap.Encode(file, Path.GetExtension(path) == ".png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, 92);
    }
}

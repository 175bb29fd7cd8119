/*
 * Paints a lake between snowy peaks, with a boat and birds in motion and a planted bank and jetty
 * in front. DrawFarShore is passed to Stage.Mirror, so sky, peaks and far pines are drawn through
 * it, while fixed glints go over the result. Bank shapes the near shore and also decides where
 * grass may grow, so a change to it moves both.
 */
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;
using static Calderun.LocalBackend.Samples.Drawing.Rhythms;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>Snowy peaks at dawn, seen from a jetty.</summary>
internal sealed class MountainLake : Landscape
{
    private static readonly SKColor Haze = 0xFFF7C3B4;
    private static readonly SKColor Needles = 0xFF27606B;

    public override void DrawBackdrop(Stage stage)
    {
        stage.Mirror(DrawFarShore, 0xFFBFE0E6, 0xFF2F7A9C);
        stage.Glints(seconds: 0, centre: 0, spread: 110, lowest: -40, Tones.Cream.Faded(0.4f), count: 130);
    }

    public override void DrawMotion(Stage stage, float seconds)
    {
        stage.Glints(seconds, centre: 17, spread: 7, lowest: -16, Tones.Cream, count: 36);
        stage.Stand(-25 + (seconds * 0.6f), -5, 11).Turn(1.5f * Swing(seconds, 4)).Sailboat(0xFFE2574C, Tones.Cream);
        stage.Birds(seconds, elevation: 22, 0xFF54467E);
    }

    public override void DrawForeground(Stage stage)
    {
        // Bank gives -90 straight ahead, about -36 at 43 degrees to either side and almost -4 at
        // 86, which leaves the middle open for the water.
        stage.Ridge(Bank, 0xFF4E9478, 0xFF24555A, -50);
        // The lower a pine stands, the further out it must be: at elevation -10 only azimuths
        // beyond 60 degrees pass. This keeps the tall, near trees from closing the view.
        var pines = Scatter(60, -7, -20, seed: 3).Where(spot => Math.Abs(spot.Azimuth) > 50 - spot.Elevation);
        foreach (var (azimuth, elevation, chance) in pines)
        {
            stage.Stand(azimuth, elevation, -elevation * (2.2f + (1.6f * chance))).Pine(Needles.Shaded(0.25f * chance));
        }

        // Only spots below the bank's edge are kept, since the others would put grass on the
        // water.
        foreach (var (azimuth, elevation, chance) in Scatter(150, -22, -50, seed: 4).Where(spot => spot.Elevation < Bank(spot.Azimuth)))
        {
            stage.Stand(azimuth, elevation, 4 + (3 * chance)).Grass(Needles.Lit(0.3f * chance));
        }

        stage.Floor.Jetty(length: 6.2f, 0xFFD29A6C);
        stage.Stand(33, -15, 5).Rock(0xFF8D8FB5);
        stage.Stand(37, -17, 3).Rock(0xFFA39FC0);
        stage.Stand(-36, -21, 5.5f).Rock(0xFF8D8FB5);
    }

    // High at both sides, and falling away below the picture where the lake is.
    private static float Bank(float azimuth) => -4 - (86 * MathF.Exp(-MathF.Pow(azimuth / 43, 4)));

    private static void DrawFarShore(Stage stage)
    {
        stage.Wash((90, 0xFF3F5FB0), (42, 0xFF7C9BDB), (22, 0xFFE6B4CB), (9, 0xFFFFCDAA), (0, 0xFFFFE6B8));
        stage.Sun(17, 14, 7, 0xFFFFF8DC, 0xFFFFE9B0);
        stage.Clouds(0xFFFFF1E6, 0xFFF4B9C0, seed: 1);
        (int Azimuth, int Size)[] peaks =
            [(-84, 17), (-52, 16), (8, 10), (58, 17), (86, 20), (-68, 21), (-30, 17), (38, 20), (-11, 25)];
        foreach (var (azimuth, size) in peaks)
        {
            // Azimuths divisible by 4, here -84, -52, 8 and -68, are flipped so that the one
            // outline doesn't look repeated. The mix grows with size, from about 0.42 at size 10
            // to 0.83 at 20.
            stage.Stand(azimuth, 0, size).Scale(azimuth % 4 == 0 ? -1 : 1, 1).Peak(Haze.Mix(0xFF7470B8, size / 24f), 0xFFFFF3F0, Haze);
        }

        stage.Ridge(azimuth => 2.6f + (1.6f * Rolling(azimuth, 50, 2)), 0xFF6F86B4, 0xFF9BA6C8, 0);
        foreach (var (azimuth, _, chance) in Scatter(330, 0, 0, seed: 2))
        {
            // Trees grow towards the sides, by 3 at 60 degrees, and the taller ones take less of
            // the haze colour.
            stage.Stand(azimuth, -0.2f, 1.4f + (chance * 1.6f) + (Math.Abs(azimuth) * 0.05f))
                .Pine(Needles.Mix(0xFF6F86B4, 0.55f - (0.4f * chance)));
        }
    }
}

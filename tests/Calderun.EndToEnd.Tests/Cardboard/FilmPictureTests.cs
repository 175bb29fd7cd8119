/*
 * Checks how much of a film's picture, which holds both eyes side by side, is converted for what
 * the phone shows, flat and in the viewer. The local function Shown composes a frame before it
 * reads the region, so that the region follows the latest turn of the view. Regions are fractions
 * of the whole picture.
 */
using Calderun.Desktop.Graphics;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Maths;
using static Calderun.EndToEnd.Tests.Cardboard.CardboardDriving;

namespace Calderun.EndToEnd.Tests.Cardboard;

public sealed class FilmPictureTests
{
    [Fact]
    public void The_film_converts_only_what_the_phone_sees_of_its_left_eye_and_in_the_viewer_what_each_eye_sees_of_its_own()
    {
        using var app = Phone.Start();
        app.Watch();
        var film = app.Shell.Playback.VideoTexture!;
        Rect Shown()
        {
            app.Device.Compose(new Frame());
            return film.ShownRegion;
        }

        var ahead = Shown();
        // The left eye has the left half, whose middle is a quarter of the way across.
        Assert.Equal(0.25f, ahead.Center.X, 0.01f);
        Assert.Equal(0.5f, ahead.Center.Y, 0.01f);
        Assert.InRange(ahead.Width, 0.2f, 0.45f);
        Assert.InRange(ahead.Height, 0.3f, 0.6f);

        // Dragging left turns the view right, and the region must stop at 0.5, where the right
        // eye's half begins.
        app.Drag(right: -0.3f, up: 0);
        var right = Shown();
        Assert.InRange(right.XMin, ahead.XMin + 0.05f, 0.3f);
        Assert.InRange(right.XMax, ahead.XMax + 0.05f, 0.5f);

        // The union of both eyes' parts, each in its own half of the picture.
        app.Click("Enter VR");
        app.Settle();
        var both = Shown();
        Assert.InRange(both.XMin, 0.05f, 0.2f);
        Assert.InRange(both.XMax, 0.8f, 0.95f);
        Assert.InRange(both.Height, 0.4f, 0.7f);

        app.Turn(right: 40, down: 0);
        Assert.InRange(Shown().XMin, both.XMin + 0.05f, 0.3f);

        // Every direction is seen near a pole, which the picture's top or bottom rows hold.
        app.Turn(right: 0, down: 60);
        var pole = Shown();
        Assert.Equal((0, 1, 0), (pole.XMin, pole.XMax, pole.YMin));
    }
}

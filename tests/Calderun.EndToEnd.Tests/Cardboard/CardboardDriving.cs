using Calderun.Engine.Rendering;
using System.Numerics;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Ui;
using Calderun.LocalBackend.Library;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Cardboard;

/// <summary>A user with the phone in a viewer, who turns their head with the mouse.</summary>
internal static class CardboardDriving
{
    /// <summary>A free film of 12 seconds that has a phone version. A higher number is newer.</summary>
    public static FilmEntry Film(int number) => TinyLibrary.Describe().Persons[0].Films[0] with
    {
        Id = FilmId(number),
        PublishedAt = new DateTimeOffset(2025, 3, number, 9, 0, 0, TimeSpan.Zero),
    };

    public static string FilmId(int number) => $"experience_1000{number:00}";

    /// <summary>The tiny library, whose first person has these films and whose second has none.</summary>
    public static ContentLibrary LibraryOf(TemporaryFolder folder, params FilmEntry[] films)
    {
        var people = TinyLibrary.Describe().Persons;
        return TinyLibrary.Of(folder.Path, people[0] with { Films = films }, people[2]);
    }

    extension(Phone app)
    {
        public string? FilmId => app.Shell.Film.Experience?.id;

        public void EnterVr()
        {
            app.Watch();
            app.Click("Enter VR");
            app.Settle();
        }

        public void EnterRoom()
        {
            app.EnterVr();
            app.PressBack();
            Assert.True(app.Shell.InVrRoom);
        }

        /// <summary>Waits out the moment after entry in which the head is ignored, with the finger clear of every card.</summary>
        public void Settle()
        {
            Assert.True(app.Shell.IsCardboard);
            app.User.MoveTo(app.Host.Screen.Size * new Vector2(0.25f, 0.95f));
            app.Host.Advance(0.4);
        }

        public void Turn(float right, float down)
        {
            var rest = app.Device.Input.Position!.Value;
            app.User.Drag(MouseButtons.Right, new Vector2(right, -down) / app.Device.Viewer.DegreesPerPixel, steps: 1);
            app.User.MoveTo(rest);
        }

        public void LookAt(string path, float x = 0.5f, float y = 0.5f) => app.LookAt((RectNode)app.Shown(path), x, y);

        public void LookAt(RectNode node, float x = 0.5f, float y = 0.5f)
        {
            app.Host.Ui.UpdateCanvases();
            var (right, down) = app.Shell.Viewer.Node.TurnToward(node.PointAt(new Vector2(x, y)));
            app.Turn(right, down);
        }

        /// <summary>Looks at a control and pulls the trigger.</summary>
        public void Choose(string path)
        {
            app.LookAt(path);
            app.User.Click();
        }

        /// <summary>Brings up the VR player by looking at its title.</summary>
        public void LookDown() => app.LookAt("VR player gaze region", y: 0.9f);

        public void ChooseInPlayer(string control)
        {
            app.LookDown();
            app.Choose($"VR player/{control}");
        }
    }
}

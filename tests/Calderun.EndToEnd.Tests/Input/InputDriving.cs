using System.Numerics;
using Calderun.Core.Domain;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Scenes.Kit;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Input;

/// <summary>Steps that the input tests share.</summary>
internal static class InputDriving
{
    extension(Headset app)
    {
        /// <summary>A point in the window at which a story shows no control.</summary>
        public Vector2 Sky => app.Host.Screen.Size * new Vector2(0.5f, 0.8f);

        public void TakeUp(PointerKind pointer)
        {
            while (app.Device.Pointer != pointer)
            {
                app.User.Press(Key.Tab);
            }
        }

        public void PlayFirstStory()
        {
            app.GoTo(TinyLibrary.FirstPerson);
            app.Bootstrap.SelectExperience(app.CurrentPerson.experiences.Single(film => film.id == TinyLibrary.Story));
            app.Bootstrap.Meet();
            app.Until(AppState.StoryPlaying);
        }

        /// <summary>Puts a button straight ahead, nearer than any panel.</summary>
        public WorldCanvas AddButton(Action clicked)
        {
            var canvas = new WorldCanvas("Test Button", 100, 100, sortingOrder: 1000) { new Image(Palette.Accent), new Button(clicked) };
            canvas.LocalPosition = app.Scene.Rig.Camera.Node.Position + new Vector3(0, 0, 0.6f);
            app.Scene.Add((Node)canvas);
            return canvas;
        }
    }
}

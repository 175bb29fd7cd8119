/*
 * Adds input steps to the headset driver as extension members: one switches to a wanted pointer,
 * the other places a clickable target.
 */
using System.Numerics;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Scenes.Kit;

namespace Calderun.EndToEnd.Tests.Input;

/// <summary>Steps that the input tests share.</summary>
internal static class InputDriving
{
    extension(Headset app)
    {
        public void TakeUp(PointerKind pointer)
        {
            // Tab moves on to another pointer, so it is pressed until the wanted one is reached,
            // and not at all if it is already in use.
            while (app.Device.Pointer != pointer)
            {
                app.User.Press(Key.Tab);
            }
        }

        /// <summary>Puts a button straight ahead, nearer than any panel.</summary>
        public WorldCanvas AddButton(Action clicked)
        {
            var canvas = new WorldCanvas("Test Button", 100, 100, sortingOrder: 1000) { new Image(Palette.Accent), new Button(clicked) };
            // The offset of 0.6 is along the scene's Z axis from where the camera is now; the
            // button does not follow later head movement.
            canvas.LocalPosition = app.Scene.Rig.Camera.Node.Position + new Vector3(0, 0, 0.6f);
            app.Scene.Add((Node)canvas);
            return canvas;
        }
    }
}

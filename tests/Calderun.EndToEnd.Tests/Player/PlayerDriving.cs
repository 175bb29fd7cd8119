using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui.Controls;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Input.Cursor;
using Calderun.Runtime.Headset.Ui.Player;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Video.Compositor;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Player;

/// <summary>What the tests of a story's panels share.</summary>
internal static class PlayerDriving
{
    extension(Headset app)
    {
        public PlayerPlaybackController Playback => app.Scene.Player.Playback;

        public bool PlayerPanelShown => app.Scene.Player.Visibility.IsVisible;

        /// <summary>The time that the decoded picture itself tells.</summary>
        public double? PictureSeconds
        {
            get
            {
                var layer = app.Scene.Rig.Layers.LayerRoot!.GetAllInChildren<CompositorLayer>().Find(layer => layer.IsSubmitted);
                var picture = layer?.Surface?.Texture
                    ?? app.Scene.Story.ViewOffset.Node.GetInChildren<MeshRenderer>()?.SideBySideVideo;
                return picture?.ReadPixel() is { } pixel ? TinyLibrary.SecondsAt(pixel.Red) : null;
            }
        }

        /// <summary>Enters the first story, and waits until it runs and its community is known.</summary>
        public void Watch()
        {
            app.PlayFirstStory();
            app.Until(() => app.Playback.IsPlaying && app.Scene.Services.Community.IsBound && app.TakesInput);
        }

        /// <summary>Waits until a control of a panel in the story takes rays.</summary>
        public Node Reachable(string path)
        {
            var control = app.Shown(path);
            app.Until(
                () => control.GetInParent<ICompositorPanel>()!.RaycastEnabled && control.Get<Button>() is not { IsInteractable: false },
                $"\"{path}\" to take rays");
            return control;
        }

        public void Use(string path) => app.User.Click(app.Reachable(path));

        /// <summary>Presses a button of the player panel, calling the panel up first if it has hidden itself.</summary>
        public void UsePlayer(string button)
        {
            if (!app.PlayerPanelShown)
            {
                app.ClickIntoStory();
            }

            app.Scene.Player.Visibility.NotifyInteraction();
            app.Use($"Player Glass/{button}");
        }

        public void ClickIntoStory()
        {
            app.User.MoveTo(app.Sky);
            app.User.Click();
        }

        /// <summary>Points at a control, and checks that its panel is a layer before the video with the cursor before that.</summary>
        public void AssertAboveVideo(string path)
        {
            var control = app.Reachable(path);
            app.User.Hover(control);
            app.Until(() => app.Get<Media3VovuriUiRay>().SubmissionConfirmed, $"the cursor on \"{path}\"");
            var layer = control.GetInParent<OverlayCanvas>()!.Layer!;
            Assert.True(layer is { IsSubmitted: true, Type: LayerType.Overlay });
            Assert.InRange(layer.CompositionDepth, Media3VovuriUiRay.CompositionDepth + 1, Media3OvrLayerContract.Vr180VideoDepth - 1);
        }
    }
}

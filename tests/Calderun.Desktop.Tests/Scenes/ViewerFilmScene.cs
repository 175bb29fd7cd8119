using System.Globalization;
using System.Numerics;
using Calderun.Core.Application.Geometry;
using Calderun.Desktop.Phone;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Runtime.Phone.Cardboard;
using Calderun.Runtime.Video;

namespace Calderun.Desktop.Tests.Scenes;

/// <summary>
/// A side-by-side film on its hemisphere in the phone's viewer, which is fine enough to show any texel out of place: red grows to
/// the right across both eyes, green upwards, and blue waves across each eye. A subtitle floats in front of it. The bottom right
/// corner of the screen is white while the film is read along the eyes' rays, and black while it is drawn for each eye.
/// </summary>
internal sealed class ViewerFilmScene
{
    private const float Radius = 35;
    private const int Width = 1024;
    private const int Height = 512;

    private static readonly Shader Film = new("Film", """
        #pragma queue background
        #pragma blend opaque
        uniform sampler2D _Video;
        vec4 shade() { return vec4(read(_Video, vec2((clamp(uv.x, 0.001, 0.999) + eyeIndex) * 0.5, uv.y)).rgb, 1.0); }
        """);

    private readonly EngineHost host;
    private readonly SimulatedPhone phone;
    private readonly Node head;
    private readonly MeshRenderer film;
    private readonly Image marker = new(Color.Black);
    private readonly Image subtitle = new(LayerScenes.Magenta.WithAlpha(0.6f));

    public ViewerFilmScene(EngineHost host, SimulatedPhone phone)
    {
        (this.host, this.phone) = (host, phone);
        head = host.Scene.AddChild(new Node("Head") { new Camera() });
        var picture = new RenderTexture("Film", Width, Height);
        var pixels = new byte[Width * Height * 4];
        for (var index = 0; index < Width * Height; index++)
        {
            var (y, x) = Math.DivRem(index, Width);
            var wave = 0.5 + (0.5 * Math.Sin(x * Math.Tau / 24));
            (pixels[4 * index], pixels[(4 * index) + 1], pixels[(4 * index) + 2], pixels[(4 * index) + 3]) =
                ((byte)(x * 255 / Width), (byte)(y * 255 / Height), (byte)(wave * 255), 255);
        }

        picture.SetPixels(pixels);
        var material = new Material(Film);
        material.SetTexture("_Video", picture);
        var mesh = Vr180HemisphereGeometry.Build(horizontalSegments: 64, verticalSegments: 40, Radius).ToMesh("Hemisphere");
        film = host.Scene.AddChild(new Node("Film")).Add(new MeshRenderer(mesh, material) { SideBySideVideo = picture });
        var line = new RectNode("Subtitle", Place.Size(1, 0.3f)) { new Canvas(), subtitle };
        host.Scene.Add(line);
        line.LocalPosition = new Vector3(0, -0.2f, 1.5f);
        var corner = new RectNode("Corner", Place.Anchors(0.98f, 0, 1, 0.04f)) { marker };
        host.Scene.Add(new RectNode("Marker") { Canvas.ForScreen(720, 360), corner });
        host.Screen.Orientation = ScreenOrientation.Landscape;
        phone.Viewer.StartSubsystems();
    }

    /// <summary>
    /// Answers "turn|right|up" in degrees with the window's orientation, which turns a moment after the window opens; and "read" or
    /// "drawn": whether the film may be read along the eyes' rays; "subtitle|yellow" or "subtitle|magenta": its colour; and
    /// "lenses|plain" or "lenses|distorting": the viewer, whose lenses either leave straight lines straight or bend them as the
    /// application's own viewer profile does; or "lenses|none": the phone held in the hand, with no viewer.
    /// </summary>
    public object? Answer(string question)
    {
        var parts = question.Split('|');
        switch (parts[0])
        {
            case "turn":
                // The viewer measures the screen when it is told to, as the application tells it once the window has turned.
                phone.Viewer.UpdateScreenParams();
                var (right, up) = (Degrees(parts[1]), Degrees(parts[2]));
                head.LocalRotation = Quaternion.CreateFromYawPitchRoll(right, -up, 0);
                return host.Screen.Width > host.Screen.Height ? "landscape" : "portrait";
            case "lenses" when parts[1] == "none":
                phone.Viewer.StopSubsystems();
                return question;
            case "lenses":
                File.Delete(phone.Viewer.ParametersPath);
                var profile = QorvMobileViewerProfile.Default.EncodeCardboardDeviceParams();
                if (parts[1] == "distorting" && !phone.Viewer.WriteDeviceParams(profile))
                {
                    return null;
                }

                phone.Viewer.ReloadDeviceParams();
                return question;
            case "subtitle":
                subtitle.Color = (parts[1] == "yellow" ? LayerScenes.Yellow : LayerScenes.Magenta).WithAlpha(0.6f);
                return question;
            case "read" or "drawn":
                film.VideoHemisphereRadius = parts[0] == "read" ? Radius : null;
                marker.Color = film.VideoHemisphereRadius is null ? Color.Black : Color.White;
                return question;
            default:
                return null;
        }

        static float Degrees(string number) => float.Parse(number, CultureInfo.InvariantCulture) * Scalar.DegreesToRadians;
    }
}

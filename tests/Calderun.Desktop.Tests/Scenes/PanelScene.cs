/*
 * Builds an interactive panel in a headset scene and exposes its controls and click counts, so
 * that a test can compare them with the input it sent. The constructor makes the controls first,
 * because the same label and column instances go both to the field and list and into the panel's
 * tree. After that the buttons' callbacks raise the counts, and a hook on the input phase sets the
 * panel's rotation.
 */
using System.Numerics;
using Calderun.Engine.Audio;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;
using Calderun.Engine.Ui.Layout;

namespace Calderun.Desktop.Tests.Scenes;

/// <summary>A panel at an angle, with wrapped text in both languages, a masked list, a button, a small target and an input field.</summary>
internal sealed class PanelScene
{
    private int swayFrame;

    public static readonly Color Backing = Color.FromHex(0x182030);
    public static readonly Color FirstRow = Color.FromHex(0xC04030);
    public static readonly Color OtherRows = Color.FromHex(0x3070B0);
    public static readonly Color ButtonFace = Color.FromHex(0xE08830);

    private const string English = "People stand in portals in front of the viewer, who steps through into their stories.";
    private const string Chinese = "人们站在你面前的传送门里，走进去，就是他们的故事。戴上头显，看看今天会遇见谁。";

    public PanelScene(EngineHost host)
    {
        var typed = new TextLabel("", 26);
        // Ten rows of 60, each with a gap of 10, fit in 700. The list's window is 300 high, which
        // leaves 400 to scroll.
        var rows = new Column("Rows", Place.TopBand(10 * 70), gap: 10);
        for (var index = 0; index < 10; index++)
        {
            var face = new Image(index == 0 ? FirstRow : OtherRows) { CornerRadius = 10 };
            rows.Add(new RectNode($"Row {index}", Place.Size(height: 60)) { face });
        }

        Field = new InputField(typed);
        List = new ScrollView(rows);
        Button = new Button(() => Clicks++) { Transition = Transition.None };
        Target = new Button(() => Hits++);
        Panel = new RectNode("Panel", Place.Size(800, 600))
        {
            new Canvas(),
            new GraphicRaycaster(),
            new Image(Backing) { CornerRadius = 32 },
            new RectNode("English", Place.TopLeft(30, 30, 400, 150)) { new TextLabel(English, 28, alignment: Alignment.TopLeft) },
            new RectNode("Chinese", Place.TopLeft(30, 190, 400, 150)) { new TextLabel(Chinese, 28, alignment: Alignment.TopLeft) },
            new RectNode("List", Place.TopRight(30, 100, 300, 300)) { new RectMask(), new Image(Color.Clear), List, rows },
            new RectNode("Button", Place.BottomRight(30, 40, 300, 70)) { new Image(ButtonFace) { CornerRadius = 35 }, Button },
            new RectNode("Target", Place.BottomLeft(30, 160, 10, 10)) { new Image(), Target },
            new RectNode("Field", Place.BottomLeft(30, 40, 400, 70))
            {
                new Image(Color.Black) { CornerRadius = 12 },
                Field,
                new RectNode("Text", Place.Fill(14)) { typed },
            },
        };
        Panel.LocalPosition = new Vector3(0.2f, Rig.EyeHeight, 1.4f);
        Panel.LocalRotation = Quaternion.Euler(0, 25, 0);
        // Turns layout units into world units: 800 by 600 becomes 1.6 by 1.2, and the target of 10
        // becomes 0.02 across.
        Panel.LocalScale = new Vector3(0.002f);
        Rig.AddTo(host);
        host.Scene.Add(Panel);
        // The rotation is written in every input phase, so one set elsewhere does not last.
        // Swaying adds at most 0.3 to the 25 degrees, in a wave of about 25 frames (8 pi). The
        // counter moves only while swaying: stopping returns the panel to 25, and starting again
        // continues the wave.
        host.On(FramePhase.Input, () => Panel.LocalRotation = Quaternion.Euler(0, 25 + (IsSwaying ? 0.3f * MathF.Sin(++swayFrame / 4f) : 0), 0));
        host.Scene.Add(new AudioSource { Clip = AudioClip.Synthesize("Silence", 0.1f, _ => 0), PlayOnCreate = true });
    }

    public RectNode Panel { get; }

    /// <summary>Turns the panel a little to and fro, a new angle every frame, so that it never settles.</summary>
    public bool IsSwaying { get; set; }

    public ScrollView List { get; }

    public Button Button { get; }

    /// <summary>A few pixels across, so that only an exact aim hits it.</summary>
    public Button Target { get; }

    public InputField Field { get; }

    public int Clicks { get; private set; }

    public int Hits { get; private set; }
}

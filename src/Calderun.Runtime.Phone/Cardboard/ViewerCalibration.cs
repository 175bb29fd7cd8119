/*
 * Shows a test grid and a small panel while the viewer's settings are changed, one at a time,
 * through ViewerSettings. BeginCalibration sets the mode, PlaceCalibrationControls must then be
 * called on later frames to bring the panel before the head, and Refresh copies the state onto the
 * nodes. FinishCalibration is the way out for the user. EndCalibration only clears the mode, and
 * leaves playback and the refresh to its caller.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Runtime.Phone.Playback;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Cardboard;

/// <summary>A grid before the eyes in place of the video, and a panel that changes the viewer's settings one at a time.</summary>
public sealed class ViewerCalibration : PhonePart, IDisposable
{
    /// <summary>
    /// Twelve cells of 64 pixels. The middle, 384, is itself a multiple of 64, so grid lines run
    /// through the cross.
    /// </summary>
    private const int GridSide = 768;

    private readonly GazeController gaze;
    private readonly RectNode root;
    private readonly TextLabel value;
    private readonly TextLabel status;
    private Texture? gridTexture;
    private MeshRenderer? grid;
    private ViewerSetting setting;
    private bool isFromPhone;
    /// <summary>
    /// The first frame at which the panel may be placed, or null when no placing is due.
    /// </summary>
    private int? placeAtFrame;

    public ViewerCalibration(QorvMobilePlayer shell, Node parent, GazeController gaze)
        : base(shell)
    {
        this.gaze = gaze;
        root = parent.AddRect(Fill(), "VR calibration");
        var place = Anchors(0.09f, 0.05f, 0.91f, 0.34f);
        root.AddPanel(place.Inset(-3), Divider, radius: 21, "Rim");
        var panel = root.AddPanel(place, Background, PhoneKit.ButtonRadius).Node;
        // The setting is read at the press, so the same two buttons serve whichever setting is
        // current.
        AddControl(panel, Anchors(0.03f, 0.55f, 0.205f, 0.95f), "−", () => Settings.AdjustViewer(setting, -1));
        AddControl(panel, Anchors(0.795f, 0.55f, 0.97f, 0.95f), "+", () => Settings.AdjustViewer(setting, 1));
        value = panel.AddText(Anchors(0.21f, 0.55f, 0.79f, 0.95f), 28, Accent, Alignment.Center);
        AddControl(panel, Anchors(0.03f, 0.06f, 0.47f, 0.46f), ("Next setting", "下一项"), SelectNextSetting);
        AddControl(panel, Anchors(0.53f, 0.06f, 0.97f, 0.46f), ("Done", "完成"), FinishCalibration, primary: true);
        status = root.AddText(Anchors(0.13f, 0.35f, 0.87f, 0.43f), 26, Foreground, Alignment.Center);
    }

    public bool IsActive { get; private set; }

    private ViewerSettings Settings => Shell.ViewerSettings;

    /// <summary>What the viewer's gear button does.</summary>
    public void Toggle()
    {
        if (IsActive)
        {
            FinishCalibration();
        }
        else
        {
            BeginCalibration(enteredFromPhone: false);
        }
    }

    public void BeginCalibration(bool enteredFromPhone)
    {
        if (IsActive)
        {
            return;
        }

        // Made at the first calibration and kept for later ones; after that Refresh only switches
        // it on and off.
        grid ??= CreateCalibrationGrid();
        (setting, isFromPhone, Settings.WasRefused) = (ViewerSetting.LensSpacing, enteredFromPhone, false);
        // Set ahead of the refresh below, because Refresh shows the grid and the panel by it.
        IsActive = true;
        Shell.Vr.ResetVrInteraction();
        // Begun on frame 100, the panel is placed by the first call on frame 102 or later.
        placeAtFrame = Host.Time.FrameCount + 2;
        Shell.Playback.ApplyPlayIntent();
        Shell.RefreshInterface();
    }

    /// <summary>Brings the panel before the head, once that has had two frames to report where it points.</summary>
    public void PlaceCalibrationControls()
    {
        // A comparison with null is false, so once the frame is cleared the panel stays put
        // instead of following the head.
        if (IsActive && Host.Time.FrameCount >= placeAtFrame)
        {
            placeAtFrame = null;
            Shell.Vr.PlaceInterface(Shell.Viewer.Node.Rotation);
        }
    }

    /// <summary>Goes back to where the calibration was begun from.</summary>
    public void FinishCalibration()
    {
        // A calibration begun from the phone goes back there by toggling cardboard mode; the steps
        // below are for staying in it.
        if (isFromPhone)
        {
            Shell.Vr.ToggleCardboard();
            return;
        }

        EndCalibration();
        Shell.Playback.ApplyPlayIntent();
        Shell.RefreshInterface();
    }

    public void EndCalibration()
    {
        // Does nothing when no calibration is on, so that a needless call does not turn an
        // interface placed elsewhere.
        if (IsActive)
        {
            IsActive = false;
            // The gaze may still rest on one of the controls, which the next refresh hides.
            gaze.Forget();
            Shell.Vr.PlaceInterface(Quaternion.Identity);
        }
    }

    public void Refresh()
    {
        root.SetActive(IsActive);
        // Refresh can run before the first calibration, when there is no grid yet.
        grid?.Enabled = IsActive;
        value.Text = $"{Settings.ViewerSettingName(setting)}   {Settings.ViewerSettingValue(setting)}";
        status.Text = Settings.WasRefused ? Label("Couldn't update the viewer.", "无法更新眼镜参数。") : "";
    }

    public void Dispose() => gridTexture?.Dispose();

    /// <summary>Lines every 64 pixels, and a cross in a ring for the middle of the lens.</summary>
    private static Color GridColorAt(int column, int row)
    {
        // Distances from the middle pixel, 384. The cross has arms 7 pixels wide that reach 25
        // pixels out. The ring compares squares and so needs no root: 42 squared is 1764, and sums
        // from 1655 to 1873 pass, a radius of about 40.7 to 43.3.
        var (dx, dy) = (Math.Abs(column - (GridSide / 2)), Math.Abs(row - (GridSide / 2)));
        var isOnCross = Math.Min(dx, dy) <= 3 && Math.Max(dx, dy) <= 25;
        var isOnRing = Math.Abs((dx * dx) + (dy * dy) - (42 * 42)) < 110;
        // Cross and ring win over the lines, which are 3 pixels wide: column 130 is on one (130 %
        // 64 = 2), column 131 is not.
        return Color.FromHex(isOnCross || isOnRing ? 0xD7E5B4 : column % 64 < 3 || row % 64 < 3 ? 0x698F86 : 0x0C1414);
    }

    private MeshRenderer CreateCalibrationGrid()
    {
        var material = new Material(Shell.CoverShader);
        material.SetTexture("_BaseMap", gridTexture = Texture.Paint("VR viewer calibration grid", GridSide, GridSide, GridColorAt));
        // Hung on the viewer's node, so the grid stays before the eyes as the head turns, unlike
        // the panel.
        var quad = VideoSurfaces.CreateSurface(Shell.Viewer.Node, "VR viewer grid", material);
        (quad.Node.LocalPosition, quad.Node.LocalScale) = (new Vector3(0, 0, 48), new Vector3(118, 118, 1));
        return quad;
    }

    private void SelectNextSetting()
    {
        // The round runs from LensSpacing to Distortion and starts again; a setting placed after
        // Distortion in the enum would never be reached.
        setting = setting == ViewerSetting.Distortion ? ViewerSetting.LensSpacing : setting + 1;
        Refresh();
    }

    private void AddControl(Node panel, Placement place, Copy caption, Action action, bool primary = false)
    {
        var control = panel.AddAction(place, caption, action, primary);
        // Both colours are fixed here, so a face colour set later is lost at the next change of
        // focus.
        var idle = control.Face.Color;
        var lit = Color.Lerp(idle, Foreground, 0.22f);
        gaze.Register(new GazeTarget(control.Button) { FocusChanged = focused => control.Face.Color = focused ? lit : idle });
    }
}

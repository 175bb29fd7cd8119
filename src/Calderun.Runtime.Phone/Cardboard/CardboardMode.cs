using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Platform.Phone;
using Calderun.Runtime.Phone.Cardboard.Room;

namespace Calderun.Runtime.Phone.Cardboard;

/// <summary>The way into the viewer and out of it. It holds what is seen in there, and gives the viewer's buttons their meaning.</summary>
public sealed class CardboardMode : PhonePart
{
    private const float InterfaceDistance = 1.6f;

    private readonly RectNode headsetRoot;

    public CardboardMode(QorvMobilePlayer shell)
        : base(shell)
    {
        headsetRoot = shell.Node.AddWorldCanvas("Cardboard interface", new Vector3(0, 0, InterfaceDistance), metresPerUnit: 0.00135f);
        Reticle = new VrReticle(shell);
        Gaze = new GazeController(shell, Reticle);
        Player = new VrPlayer(shell, headsetRoot, Gaze);
        RandomPlay = new RandomPlay(shell);
        Room = shell.RoomScenery is { } scenery ? new VrRoom(shell, scenery, Gaze, RandomPlay) : null;
        Calibration = new ViewerCalibration(shell, headsetRoot, Gaze);
    }

    public VrReticle Reticle { get; }

    public GazeController Gaze { get; }

    public VrPlayer Player { get; }

    public RandomPlay RandomPlay { get; }

    /// <summary>Absent in a scene without the room's scenery.</summary>
    public VrRoom? Room { get; }

    public ViewerCalibration Calibration { get; }

    /// <param name="preview">Goes straight to the calibration grid, and so needs no film.</param>
    public void StartCardboard(bool preview)
    {
        if (Shell.Cardboard is not { Active: false, Switching: false } cardboard || !(preview || Shell.Film.CanControlFilm))
        {
            return;
        }

        if (!Shell.System.HasSystemFeature(SystemFeatures.Gyroscope))
        {
            ShowVrError(Label("VR needs a phone gyroscope.", "VR 模式需要手机陀螺仪。"));
            return;
        }

        ShowVrError("");
        Host.Forget(cardboard.Enter(Shell.ViewerSettings.Profile, success => CompleteEntry(success, preview)));
    }

    /// <summary>Leaves the viewer: for the flat player while a film is open, otherwise for the upright feed.</summary>
    public void ToggleCardboard()
    {
        if (Shell.Cardboard is not { Active: true } cardboard)
        {
            return;
        }

        Calibration.EndCalibration();
        ResetVrInteraction();
        cardboard.Exit();
        RandomPlay.StopRandomPlay();
        Room?.Leave();
        if (!Shell.Film.IsOpen)
        {
            Host.Screen.Orientation = ScreenOrientation.Portrait;
            Shell.Catalog.ShowPerson();
            return;
        }

        Shell.Viewer.Node.LocalRotation = Shell.Gestures.FilmView;
        ShowNewView();
    }

    /// <summary>The frame's work while the phone is in the viewer.</summary>
    public void Update(QorvMobileCardboard cardboard)
    {
        if (cardboard.ConsumeCloseRequest() || Shell.Input.BackPressed)
        {
            GoBack();
        }
        else if (cardboard.ConsumeSettingsRequest())
        {
            Calibration.Toggle();
        }
        else
        {
            Calibration.PlaceCalibrationControls();
            UpdateGaze(cardboard.ConfirmPressed, cardboard.ConfirmHeld);
        }
    }

    public void Refresh()
    {
        Player.RefreshVrPlayer();
        Calibration.Refresh();
        headsetRoot.SetActive(Shell.IsCardboard);
        Room?.RefreshVrRoom();
        Reticle.Refresh();

        // The playback goes on enabling and disabling these renderers, so it is their nodes that hide them.
        Shell.Cover.Surface.Node.SetActive(!Calibration.IsActive);
        Shell.Surfaces.Story.Node.SetActive(!Calibration.IsActive);
        Shell.Surfaces.Portal.Node.SetActive(!Calibration.IsActive && !RandomPlay.IsSetupOpen);
    }

    /// <summary>Forgets what the gaze and the finger were in the middle of, for when the view is about to change under them.</summary>
    public void ResetVrInteraction()
    {
        Room?.Drag.ResetRoomCardDrag();
        Reticle.CancelRecenter();
        Gaze.Forget();
        Player.Hide();
    }

    /// <summary>Stands the controls before the scene's straight ahead, or before another direction.</summary>
    public void PlaceInterface(Quaternion facing) =>
        headsetRoot.SetPositionAndRotation(Shell.Viewer.Node.Position + (facing * Vector3.Forward * InterfaceDistance), facing);

    private void CompleteEntry(bool success, bool preview)
    {
        if (!success)
        {
            ShowVrError(Label("Couldn't start VR. Try again.", "无法启动 VR，请重试。"));
        }
        else if (preview || Shell.Film.IsOpen)
        {
            PlaceInterface(Quaternion.Identity);
            ResetVrInteraction();
            Shell.Gestures.Stop();
            if (preview)
            {
                Calibration.BeginCalibration(enteredFromPhone: true);
            }
        }
        else
        {
            Shell.Cardboard?.Exit();
        }

        ShowNewView();
    }

    private void ShowNewView()
    {
        Shell.Surfaces.LayoutPortrait();
        Shell.Playback.ApplyPlayIntent();
        Shell.RefreshInterface();
    }

    private void ShowVrError(string message)
    {
        if (Shell.Navigation.Page == PhonePage.Viewer)
        {
            Shell.Interface.ViewerPage.Status = message;
            return;
        }

        Shell.Film.Notice = message;
        Shell.RefreshInterface();
    }

    private void GoBack()
    {
        if (Calibration.IsActive)
        {
            Calibration.FinishCalibration();
        }
        else if (Shell.Film.IsOpen)
        {
            Shell.Film.CloseFilm();
        }
        else if (RandomPlay.IsSetupOpen)
        {
            RandomPlay.CloseRandomSetup();
        }
        else
        {
            ToggleCardboard();
        }
    }

    private void UpdateGaze(bool pulled, bool held)
    {
        Reticle.UpdateVrRecenter();
        var ray = new Ray(Shell.Viewer.Node.Position, Shell.Viewer.Node.Forward);
        Player.UpdateVrPlayerVisibility(ray);
        Gaze.Aim(ray);
        if (Room?.Drag.UpdateRoomCardDrag(ray) != true)
        {
            Gaze.Dwell(ray, pulled, held);
        }
    }
}

/*
 * Feeds the rear camera's picture to the material of a green-screen video. SetPassthroughMaterial
 * names the material, and UpdatePassthroughCamera, which has to be called repeatedly, starts,
 * watches or stops the feed by the state of the shell. A start is tried once while the camera
 * stays wanted, and the flags decide when another try is due. Whenever the feed is released, the
 * material gets a black texture in place of the picture.
 */
using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;
using Calderun.Runtime.Phone.Ui;

namespace Calderun.Runtime.Phone.Playback;

/// <summary>Runs the rear camera while a green-screen video is shown, and hands its picture to that video's material.</summary>
public sealed class CameraBackdrop(QorvMobilePlayer shell) : PhonePart(shell)
{
    private const string CameraSlot = "_PassthroughCamera";
    private const int PlaceholderSide = 16;
    private const double FirstFrameSeconds = 8;
    private const double StallSeconds = 3;

    private readonly Texture black = Texture.Paint("Black", 1, 1, (_, _) => Color.Black);
    private Material? material;
    private ICameraFeed? feed;
    /// <summary>
    /// Set once a start has been tried, so that a missing or stalled camera is not opened again on
    /// the next update. Stopping or a granted permission clears it.
    /// </summary>
    private bool attempted;
    /// <summary>
    /// CanAsk as it stood at the last update that got as far as a try.
    /// </summary>
    private bool couldAsk;
    private bool hasFrame;
    /// <summary>
    /// Stays set when the camera is stopped, since the dialog's answer is still due and a second
    /// request must not be made meanwhile.
    /// </summary>
    private bool permissionPending;
    private double lastFrameAt;

    /// <summary>The system's dialog cannot be answered from inside a viewer.</summary>
    private bool CanAsk => Shell.Cardboard is null or { Active: false, Switching: false };

    private bool IsWanted => material is not null
        && Shell is { InVrRoom: false, Playback.OpenFailed: false, IsSuspended: false, CalibrationActive: false, Navigation.IsHome: true };

    /// <summary>The rows that take a point of the screen, from its middle, to the camera's picture: turned, mirrored and cropped.</summary>
    public static (Vector2 X, Vector2 Y) CameraUvs(float feedAspect, int rotationDegrees, bool isMirrored, float screenAspect)
    {
        // At 90 degrees the cosine is 0 and the sine 1, up to rounding, so X takes only the
        // screen's y and Y only its x. The picture then lies on its side, and one of 640 by 480 is
        // cropped as 0.75 wide to 1 high.
        var (sin, cos) = MathF.SinCos(rotationDegrees * Scalar.DegreesToRadians);
        var scale = VideoSurfaces.CropToFill(rotationDegrees % 180 == 0 ? feedAspect : 1 / feedAspect, screenAspect).Size;
        return (new Vector2(cos, -sin) * scale, new Vector2(sin, cos) * scale * (isMirrored ? -1 : 1));
    }

    public bool IsKnownGreenPortal(string? sha256) => sha256 is not null && Shell.KnownGreenPortals.Contains(sha256);

    /// <summary>Names the material of the green video on screen, or none.</summary>
    public void SetPassthroughMaterial(Material? green)
    {
        if (green == material)
        {
            return;
        }

        // Done before the field changes, so that the old material is the one that loses the
        // camera's picture.
        StopPassthroughCamera();
        material?.SetFloat("_PassthroughGreen", 0);
        material = green;
        material?.SetFloat("_PassthroughGreen", 1);
        material?.SetTexture(CameraSlot, black);
        Shell.Viewer.BackgroundColor = green is null ? PhonePalette.Background : Color.Black;
    }

    public void UpdatePassthroughCamera()
    {
        if (!IsWanted)
        {
            StopPassthroughCamera();
            return;
        }

        // An open film is held in landscape and the feed upright. Until the screen has turned to
        // match, the camera is neither started nor watched.
        var isStillTurning = Shell.Film.IsOpen ? Host.Screen.Width < Host.Screen.Height : Host.Screen.Width > Host.Screen.Height;
        if (isStillTurning)
        {
            return;
        }

        // A first try made inside a viewer cannot ask for permission. Leaving the viewer turns
        // CanAsk from false to true, and that allows another try if no feed runs.
        if (!attempted || (CanAsk && !couldAsk && feed is null))
        {
            attempted = true;
            TryStartPassthroughCamera(CanAsk);
        }

        couldAsk = CanAsk;
        if (feed is not null)
        {
            Watch(feed);
        }
    }

    public void StopPassthroughCamera()
    {
        attempted = couldAsk = false;
        ReleasePassthroughCamera();
    }

    private void TryStartPassthroughCamera(bool canAsk)
    {
        try
        {
            var cameras = Host.Services.Get<IDeviceCamera>();
            if (cameras.IsPermitted)
            {
                var rear = cameras.Devices.FirstOrDefault(device => !device.IsFrontFacing);
                feed ??= rear is null ? null : cameras.Start(rear, width: 640, height: 480, frameRate: 30);
                // Starts the clock for the first frame, for which Watch allows 8 seconds.
                lastFrameAt = Host.Time.RealTime;
            }
            else if (canAsk && !permissionPending && !Shell.Preferences.CameraDenied
                && Shell.System.HasSystemFeature(SystemFeatures.RearCamera))
            {
                // Set before the request, so that an answer given at once can still clear it.
                permissionPending = true;
                cameras.RequestPermission(OnPermissionAnswered);
            }
        }
        catch (Exception error)
        {
            permissionPending = false;
            Shell.LogFailure("passthrough-camera", error);
            ReleasePassthroughCamera();
        }
    }

    private void OnPermissionAnswered(bool granted)
    {
        permissionPending = false;
        if (granted)
        {
            // The camera is not started here: the next update tries again, and only if it is still
            // wanted.
            attempted = false;
        }
        else
        {
            // Kept in the preferences, where it stops later tries from raising the dialog.
            Shell.Preferences.CameraDenied = true;
        }
    }

    private void Watch(ICameraFeed running)
    {
        // A texture with a side of 16 or less does not count as a frame, and leaves the clock
        // running.
        if (running is { UpdatedThisFrame: true, Texture: { Width: > PlaceholderSide, Height: > PlaceholderSide } picture })
        {
            // In Cardboard each eye has half the width: a screen of 2400 by 1080 gives 2.22, or
            // 1.11 for one eye.
            var viewAspect = (float)Host.Screen.Width / Host.Screen.Height / (Shell.IsCardboard ? 2 : 1);
            var (x, y) = CameraUvs((float)picture.Width / picture.Height, running.RotationAngle, running.IsVerticallyMirrored, viewAspect);
            material?.SetVector("_CameraUvX", x);
            material?.SetVector("_CameraUvY", y);
            material?.SetTexture(CameraSlot, picture);
            (hasFrame, lastFrameAt) = (true, Host.Time.RealTime);
        }
        else if (Host.Time.RealTime - lastFrameAt > (hasFrame ? StallSeconds : FirstFrameSeconds))
        {
            // The camera is given up, but attempted stays set, so the next update does not simply
            // open it again.
            ReleasePassthroughCamera();
        }
    }

    private void ReleasePassthroughCamera()
    {
        // The black texture goes in before the feed is disposed, so that the material does not go
        // on using the feed's texture.
        material?.SetTexture(CameraSlot, black);
        feed?.Dispose();
        (feed, hasFrame) = (null, false);
    }
}

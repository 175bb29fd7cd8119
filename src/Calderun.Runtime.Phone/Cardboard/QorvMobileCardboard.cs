using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;

namespace Calderun.Runtime.Phone.Cardboard;

/// <summary>Starts and stops the viewer's plug-in and, while that runs, turns the camera with the head and reads the buttons.</summary>
public sealed class QorvMobileCardboard : Component
{
    private const double PatienceSeconds = 2;

    // The sensors need a moment before their reading can be taken for straight ahead.
    private const float SettleSeconds = 0.35f;

    private Camera viewer = null!;
    private IXrLoaderManager? manager;
    private Quaternion headToFilm = Quaternion.Identity;
    private float? centerAfter;
    private bool closeRequested;
    private bool settingsRequested;
    private bool gearPressed;

    public bool Active { get; private set; }

    public bool Switching { get; private set; }

    /// <summary>Whether the viewer's trigger was pulled in this frame: each pull presses what is looked at.</summary>
    public bool ConfirmPressed { get; private set; }

    /// <summary>Whether the trigger is held down: what the gaze reaches meanwhile is pressed as it arrives.</summary>
    public bool ConfirmHeld { get; private set; }

    /// <summary>The shell acts on the head and the buttons in the same frame.</summary>
    public override int ExecutionOrder => -1;

    private ICardboardLoader? Loader => manager?.ActiveLoader as ICardboardLoader;

    private bool IsLandscape => Host.Screen.Orientation == ScreenOrientation.Landscape && Host.Screen.Width >= Host.Screen.Height;

    public static bool EyeTargetsReady(IXrLoader display) => display is { IsDisplayRunning: true, RenderPasses.Count: 2 }
        && display.RenderPasses.All(pass => pass is { Width: > 0, Height: > 0, RenderParameterCount: 1 });

    public void ConfigureForBuild(Camera camera) => viewer = camera;

    /// <summary>Says how it went through <paramref name="completed"/>, unless the mode was already on or on its way.</summary>
    public async Task Enter(QorvMobileViewerProfile profile, Action<bool> completed)
    {
        if (Active || Switching)
        {
            return;
        }

        Switching = true;
        try
        {
            Active = await LoadAsync(profile) is { } loader && await StartDisplayAsync(loader);
        }
        finally
        {
            Switching = false;
        }

        completed(Active);
    }

    public void Exit()
    {
        if (Loader is not null)
        {
            manager?.StopSubsystems();
            manager?.DeinitializeLoader();
        }

        (headToFilm, centerAfter) = (Quaternion.Identity, null);
        Active = Switching = ConfirmPressed = ConfirmHeld = closeRequested = settingsRequested = gearPressed = false;
        viewer.FieldOfView = QorvMobilePlayer.PhoneFieldOfView;
    }

    public bool TryApplyProfile(QorvMobileViewerProfile profile)
    {
        try
        {
            if (Loader is { } loader && loader.WriteDeviceParams(profile.EncodeCardboardDeviceParams()))
            {
                loader.ReloadDeviceParams();
                return true;
            }

            Host.Log.Warning("QORV_MOBILE_VIEWER_PROFILE_WRITE_FAILED");
        }
        catch (IOException error)
        {
            Host.Log.Warning($"QORV_MOBILE_VIEWER_PROFILE_ERROR {error.GetType().Name}");
        }

        return false;
    }

    /// <summary>Puts the scene's straight ahead where the head now points, tilt included.</summary>
    public void Recenter()
    {
        if (Active)
        {
            centerAfter = Host.Time.UnscaledTime;
            ApplyHeadPose();
        }
    }

    public bool ConsumeCloseRequest() => Interlocked.Exchange(ref closeRequested, false);

    public bool ConsumeSettingsRequest() => Interlocked.Exchange(ref settingsRequested, false);

    protected override void OnUpdate()
    {
        if (!Active || Loader is not { } loader)
        {
            return;
        }

        ApplyHeadPose();
        settingsRequested |= loader.IsGearButtonPressed && !gearPressed;
        gearPressed = loader.IsGearButtonPressed;
        loader.UpdateScreenParams();
        closeRequested |= loader.IsCloseButtonPressed;
        (ConfirmPressed, ConfirmHeld) = (loader.IsTriggerPressed, loader.IsTriggerHeld);
    }

    protected override void OnBeforeRender() => ApplyHeadPose();

    protected override void OnDestroy()
    {
        if (Active || Switching)
        {
            Exit();
        }
    }

    /// <summary>Another plug-in's loader is not ours to shut down.</summary>
    private async Task<ICardboardLoader?> LoadAsync(QorvMobileViewerProfile profile)
    {
        var isTurned = await Host.WaitUntilAsync(() => IsLandscape, PatienceSeconds, Lifetime);
        manager = Host.Services.Find<IXrLoaderManager>();
        if (isTurned && manager is { ActiveLoader: null })
        {
            await manager.InitializeLoaderAsync(Lifetime);
        }

        if (isTurned && Loader is not null && !TryApplyProfile(profile))
        {
            manager?.DeinitializeLoader();
        }

        return isTurned ? Loader : null;
    }

    private async Task<bool> StartDisplayAsync(ICardboardLoader loader)
    {
        loader.UpdateScreenParams();
        manager?.StartSubsystems();
        if (!await Host.WaitUntilAsync(() => EyeTargetsReady(loader), PatienceSeconds, Lifetime))
        {
            Host.Log.Warning($"QORV_MOBILE_VR_TARGETS_UNAVAILABLE running={loader.IsDisplayRunning} passes={loader.RenderPasses.Count}");
            Exit();
            return false;
        }

        (viewer.Node.LocalRotation, centerAfter) = (Quaternion.Identity, Host.Time.UnscaledTime + SettleSeconds);
        return true;
    }

    private void ApplyHeadPose()
    {
        if (!Active || Loader?.CenterEyeRotation is not { } head || head.LengthSquared() is not (> 0.5f and < 1.5f)
            || Host.Time.UnscaledTime < centerAfter)
        {
            return;
        }

        if (centerAfter is not null)
        {
            (headToFilm, centerAfter) = (Quaternion.Inverse(head), null);
        }

        viewer.Node.LocalRotation = Quaternion.Normalize(headToFilm * head);
    }
}

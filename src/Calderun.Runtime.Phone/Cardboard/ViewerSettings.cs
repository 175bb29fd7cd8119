namespace Calderun.Runtime.Phone.Cardboard;

/// <summary>One of the three numbers of a viewer's profile.</summary>
public enum ViewerSetting
{
    LensSpacing,
    ScreenDistance,
    Distortion,
}

/// <summary>The profile of the viewer in use, as the viewer page and the calibration both change it.</summary>
public sealed class ViewerSettings(QorvMobilePlayer shell) : PhonePart(shell)
{
    private const int DistortionStep = 5;

    private QorvMobileViewerProfile? profile;

    public QorvMobileViewerProfile Profile => profile ??= QorvMobileViewerProfile.Load(Host.Preferences);

    /// <summary>Whether the plug-in refused the last change, which then left the profile as it was.</summary>
    public bool WasRefused { get; set; }

    public string ViewerSettingName(ViewerSetting setting) => setting switch
    {
        ViewerSetting.LensSpacing => Label("Lens spacing (IPD)", "镜片中心距（软件瞳距）"),
        ViewerSetting.ScreenDistance => Label("Screen-to-lens distance", "屏幕到镜片距离"),
        _ => Label("Lens distortion", "镜片畸变"),
    };

    public string ViewerSettingValue(ViewerSetting setting) => setting switch
    {
        ViewerSetting.LensSpacing => $"{Profile.LensSpacing} mm",
        ViewerSetting.ScreenDistance => $"{Profile.ScreenDistance} mm",
        _ => $"{Profile.Distortion}%",
    };

    public void AdjustViewer(ViewerSetting setting, int direction)
    {
        var distortion = Math.Clamp(Profile.Distortion + (DistortionStep * direction), 0, QorvMobileViewerProfile.MaximumDistortion);
        var adjusted = setting switch
        {
            ViewerSetting.LensSpacing => Profile with { LensSpacing = Profile.LensSpacing + direction },
            ViewerSetting.ScreenDistance => Profile with { ScreenDistance = Profile.ScreenDistance + direction },
            _ => Profile with { Distortion = distortion },
        };
        if (adjusted.IsValid && adjusted != Profile)
        {
            ApplyViewerProfile(adjusted);
        }
    }

    /// <summary>On the flat screen the plug-in is not running: it is given the profile at the next entry.</summary>
    public void ApplyViewerProfile(QorvMobileViewerProfile wanted)
    {
        WasRefused = Shell.Cardboard is { Active: true } cardboard && !cardboard.TryApplyProfile(wanted);
        if (!WasRefused)
        {
            profile = wanted;
            wanted.Save(Host.Preferences);
        }

        Shell.RefreshInterface();
    }
}

namespace Calderun.Runtime.Video.Native;

/// <summary>How the native player cuts the portal's edge.</summary>
public enum Media3PortalApertureMode
{
    Off,
    Hard,
    Feather,
}

/// <summary>Which side of the eye buffer a story is drawn on.</summary>
public enum Media3Vr180PresentationMode
{
    Underlay,
    Overlay,
}

/// <summary>The shape of a video layer; the quad is for diagnosis.</summary>
public enum Media3SurfaceProofShape
{
    Quad,
    Equirect,
}

/// <summary>Which of the home panels are drawn as compositor layers.</summary>
public enum VovuriHomeUiPresentationMode
{
    Baseline,
    Experience,
    Both,
}

/// <summary>How the compositor filters panels.</summary>
public enum VovuriUiFilteringMode
{
    Off,
    Efficient,
    Expensive,
}

/// <summary>The switches and tuning values of the native player, the compositor UI and preloading, fixed for this build.</summary>
public static class Media3ExperimentSettings
{
    public static bool Enabled => false;

    public static long CacheCapacityBytes => 512L << 20;

    public static int BufferForPlaybackMs => 1500;

    public static bool PreloadingEnabled => false;

    public static bool AutoSeekDiagnostic => false;

    public static bool AutoEnterStoryDiagnostic => false;

    public static bool AutoReentryDiagnostic => false;

    public static Media3PortalApertureMode PortalApertureMode => Media3PortalApertureMode.Feather;

    public static bool OvrUiMirrorDiagnostic => false;

    public static bool OvrUiOpaqueTestDiagnostic => false;

    public static Media3Vr180PresentationMode VovuriVr180PresentationMode => Media3Vr180PresentationMode.Overlay;

    public static VovuriHomeUiPresentationMode VovuriHomeUiPresentation => VovuriHomeUiPresentationMode.Baseline;

    public static int VovuriHomeUiLongEdge => 1536;

    public static VovuriUiFilteringMode VovuriHomeUiFiltering => VovuriUiFilteringMode.Off;

    public static Media3SurfaceProofShape SurfaceProofShape => Media3SurfaceProofShape.Equirect;

    public static string StreamQualityOverride => "";

    public static Media3Vr180PresentationMode ResolveVovuriVr180PresentationMode(int value) =>
        value == 1 ? Media3Vr180PresentationMode.Overlay : Media3Vr180PresentationMode.Underlay;

    public static VovuriHomeUiPresentationMode ResolveVovuriHomeUiPresentation(int value) => value switch
    {
        0 => VovuriHomeUiPresentationMode.Baseline,
        2 => VovuriHomeUiPresentationMode.Both,
        _ => VovuriHomeUiPresentationMode.Experience,
    };

    public static int ResolveVovuriHomeUiLongEdge(int value) => value <= 1536 ? 1536 : 2048;

    public static VovuriUiFilteringMode ResolveVovuriUiFiltering(int value) => value switch
    {
        0 => VovuriUiFilteringMode.Off,
        2 => VovuriUiFilteringMode.Expensive,
        _ => VovuriUiFilteringMode.Efficient,
    };
}

using Calderun.Runtime.Video.Native;
using static Calderun.Runtime.Headset.Video.Compositor.Panels.VovuriCompositorPanelKind;

namespace Calderun.Runtime.Headset.Video.Compositor.Panels;

/// <summary>The panels of the home scene that can be compositor layers.</summary>
public enum VovuriCompositorPanelKind
{
    Experience,
    Person,
    Navigation,
    Modal,
    StartupRecovery,
    CatalogBrowse,
}

/// <summary>The pixels of a panel's texture.</summary>
public readonly record struct VovuriUiTextureSize(int Width, int Height)
{
    public int LongEdge => Math.Max(Width, Height);
}

/// <summary>How the compositor should resample a panel.</summary>
public readonly record struct VovuriUiFilterState(bool Automatic, bool EfficientSupersample, bool ExpensiveSupersample);

/// <summary>Which panels are compositor layers, how large, how deep, and how many of them there may be.</summary>
public static class VovuriCompositorUiPolicy
{
    /// <summary>The render layer that the eye camera leaves out.</summary>
    public const int HiddenCanvasLayer = 5;
    public const int ExperienceDepth = 1;
    public const int PersonDepth = 2;
    public const int NavigationDepth = 0;
    public const int ModalDepth = -1;
    public const int StartupRecoveryDepth = -2;
    public const int BrowseDepth = 3;
    public const int BrowseLongEdge = 2048;
    public const int PlayerUiLongEdge = 4096;
    public const int MaxActiveUiLayers = 3;
    public const int MaxActiveTotalLayers = 5;

    private const int BorderPixels = 2;

    public static bool UsesCompositor(VovuriHomeUiPresentationMode mode, VovuriCompositorPanelKind panel) =>
        panel == CatalogBrowse || mode == VovuriHomeUiPresentationMode.Both
        || (panel == Experience && mode == VovuriHomeUiPresentationMode.Experience);

    public static VovuriUiTextureSize CalculateTextureSize(Vector2 panelSize, int requestedLongEdge)
    {
        var size = Vector2.Max(Vector2.Abs(panelSize), Vector2.One);
        var innerExtent = (Media3ExperimentSettings.ResolveVovuriHomeUiLongEdge(requestedLongEdge) / 2) - BorderPixels;
        return new(Side(size.X), Side(size.Y));

        int Side(float length) => 2 * ((int)MathF.Ceiling(innerExtent * (length / MathF.Max(size.X, size.Y))) + BorderPixels);
    }

    /// <summary>The smallest even-sided area around the origin that holds the content and its padding.</summary>
    public static Vector2 ResolveCenteredCaptureSize(Vector2 minimumSize, Vector2 contentMin, Vector2 contentMax, float padding)
    {
        var half = Vector2.Max(Vector2.Abs(contentMin), Vector2.Abs(contentMax)) + new Vector2(MathF.Max(0, padding));
        var size = Vector2.Max(Vector2.Abs(minimumSize), 2 * half);
        return new(EvenCeil(size.X), EvenCeil(size.Y));
    }

    public static VovuriUiFilterState ResolveFilter(VovuriUiFilteringMode requested, VovuriCompositorPanelKind panel)
    {
        var expensive = panel is Navigation or Modal or StartupRecovery
            || (panel == Experience && requested == VovuriUiFilteringMode.Expensive);
        return requested == VovuriUiFilteringMode.Off ? default : new(Automatic: false, !expensive, expensive);
    }

    public static int ResolveDepth(VovuriCompositorPanelKind panel) => panel switch
    {
        Experience => ExperienceDepth,
        Navigation => NavigationDepth,
        Modal => ModalDepth,
        StartupRecovery => StartupRecoveryDepth,
        CatalogBrowse => BrowseDepth,
        _ => PersonDepth,
    };

    /// <summary>The person whose content a panel shows, if it shows a person's.</summary>
    public static string ResolvePresentationIdentity(VovuriCompositorPanelKind panel, string? activePersonId) =>
        panel is Experience or Person ? activePersonId ?? "" : "";

    public static bool SuppressNavigationForModal(bool modalOpen) => modalOpen;

    public static bool SuppressModalForState(bool modalOpen) => !modalOpen;

    public static bool IsWithinLayerBudget(int activeUiLayers, int activeTotalLayers) =>
        activeUiLayers <= MaxActiveUiLayers && activeTotalLayers <= MaxActiveTotalLayers;

    /// <summary>One pointer layer is allowed on top of the budget.</summary>
    public static bool IsWithinLayerBudget(int activeUiLayers, int activeTotalLayers, int pointerLayers) =>
        pointerLayers is 0 or 1 && activeUiLayers >= pointerLayers && activeTotalLayers >= activeUiLayers
        && IsWithinLayerBudget(activeUiLayers - pointerLayers, activeTotalLayers - pointerLayers);

    private static int EvenCeil(float value) => Math.Max(2, 2 * (int)MathF.Ceiling(value / 2));
}

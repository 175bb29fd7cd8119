/*
 * Switches between two sets of controls that are not up together: buttons to the previous and next
 * person while a person is active, and an exit while a story plays. ConfigureForAuthoring comes
 * first, since it hands over the nodes and turns clicks into the public events. After that
 * ReconcileState takes each change of state: navigation is switched within the call, while the
 * exit follows in a routine that waits for the head's pose. The routine is kept in a field so that
 * the next change, or disabling, can stop it.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Headset.Ui.Overview.Layout;

namespace Calderun.Runtime.Headset.Ui.Overview;

/// <summary>Shows the buttons that step between people at home, and the exit control, if there is one, during a story.</summary>
public sealed class QorvInteractionChrome : Component
{
    public const int NoFocusEpoch = int.MinValue;

    private Node? personNavigationRoot;
    private Button? previousButton;
    private Button? nextButton;
    private Node? storyExitRoot;
    private FirstUseHint? firstUseHint;
    private Camera? placementCamera;
    private Routine? placement;

    public event Action? PreviousPersonRequested;

    public event Action? NextPersonRequested;

    public event Action? StoryExitRequested;

    public float TargetDistanceMeters { get; private set; } = 1;

    public float TargetPitchDegrees { get; private set; } = -14;

    public PersonOverviewNavigationLayoutController? PersonNavigationLayout { get; private set; }

    public Node? PersonNavigationAnchor => PersonNavigationLayout?.Node;

    /// <summary>
    /// Asks for the whole hierarchy, so a navigation root that is switched on beneath an inactive
    /// parent counts as hidden.
    /// </summary>
    public bool NavigationVisible => personNavigationRoot is { ActiveInHierarchy: true };

    public bool NavigationInteractionBlocked { get; private set; }

    /// <summary>The frame in which the navigation last appeared.</summary>
    public int LastNavigationFirstVisibleFrame { get; private set; } = -1;

    /// <summary>
    /// Call it once for a set of buttons: each call adds handlers to them, so a second would raise
    /// every request twice per click. Distance is held to at least 0.5 and pitch to -35 through 10,
    /// so a pitch of 20 becomes 10. Both roots start hidden until a state is applied.
    /// </summary>
    public void ConfigureForAuthoring(
        Node navigationRoot,
        Button previousButton,
        Button nextButton,
        Node? storyExitRoot = null,
        Button? storyExitButton = null,
        Camera? placementCamera = null,
        float targetDistanceMeters = 1,
        float targetPitchDegrees = -14,
        PersonOverviewNavigationLayoutController? navigationLayout = null,
        FirstUseHint? firstUseHint = null)
    {
        (personNavigationRoot, this.previousButton, this.nextButton) = (navigationRoot, previousButton, nextButton);
        (this.storyExitRoot, this.placementCamera, PersonNavigationLayout) = (storyExitRoot, placementCamera, navigationLayout);
        (TargetDistanceMeters, TargetPitchDegrees) = (MathF.Max(0.5f, targetDistanceMeters), Math.Clamp(targetPitchDegrees, -35, 10));
        this.firstUseHint = firstUseHint;
        previousButton.Clicked += () => PreviousPersonRequested?.Invoke();
        nextButton.Clicked += () => NextPersonRequested?.Invoke();
        storyExitButton?.Clicked += () => StoryExitRequested?.Invoke();
        navigationRoot.SetActive(false);
        storyExitRoot?.SetActive(false);
    }

    public void ApplyState(AppState state) =>
        ReconcileState(state, overviewInteractive: state == AppState.PersonActive, inputAvailable: true);

    public void ReconcileState(AppState state, bool overviewInteractive, bool inputAvailable, int focusEpoch = NoFocusEpoch)
    {
        // Stopped before the exit is hidden; a routine still waiting from an earlier state could
        // otherwise show the exit again after that state has ended.
        placement?.Stop();
        storyExitRoot?.SetActive(false);
        var showsNavigation = state == AppState.PersonActive && overviewInteractive;
        if (showsNavigation)
        {
            PersonNavigationLayout?.ReconcileAuthoritativeLayout(focusEpoch);
        }

        ShowNavigation(showsNavigation);
        if (state == AppState.StoryPlaying && inputAvailable && IsActiveAndEnabled)
        {
            placement = StartRoutine(ShowStoryExitAsync);
        }
    }

    public void SetNavigationInteractionBlocked(bool blocked)
    {
        NavigationInteractionBlocked = blocked;
        ApplyInteractability();
    }

    public void ShowFirstUseHint(QorvInputModality modality) => firstUseHint?.Show(modality);

    protected override void OnDisable() => placement?.Stop();

    private void ShowNavigation(bool shown)
    {
        // Read before the switch, so that the frame is stamped only on the step from hidden to
        // visible and repeated calls leave it alone.
        var wasVisible = NavigationVisible;
        personNavigationRoot?.SetActive(shown);
        ApplyInteractability();
        if (NavigationVisible && !wasVisible)
        {
            LastNavigationFirstVisibleFrame = Host.Time.FrameCount;
        }
    }

    private void ApplyInteractability()
    {
        var interactable = NavigationVisible && !NavigationInteractionBlocked;
        previousButton?.Interactable = interactable;
        nextButton?.Interactable = interactable;
    }

    // The head's pose is not settled until a whole frame after the story has begun.
    private async Task ShowStoryExitAsync(CancellationToken token)
    {
        await Host.NextFrame(token);
        await Host.EndOfFrame(token);
        PlaceAtStableViewerAnchor();
        storyExitRoot?.SetActive(true);
    }

    private void PlaceAtStableViewerAnchor()
    {
        if ((placementCamera ?? Host.MainCamera)?.Node is not { } head)
        {
            // Without a camera the node stays where it was, and the caller still shows the exit
            // there.
            return;
        }

        // At the default pitch of -14 and distance of 1, the sine is about -0.24 and the cosine
        // 0.97: the node lands 0.97 m ahead of the head and 0.24 m below, measured along the
        // head's own axes.
        var (sin, cos) = MathF.SinCos(TargetPitchDegrees * Scalar.DegreesToRadians);
        Node.SetPositionAndRotation(
            head.Position + (head.Forward * cos + head.Up * sin) * TargetDistanceMeters,
            Quaternion.LookRotation(head.Forward.Level ?? Vector3.Forward));
    }
}

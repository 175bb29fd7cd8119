/*
 * Answers, from the application state and a few interface flags, what button presses and pointer
 * selects may do. The policies are pure functions without state, so callers must pass current
 * values with each call. BackNavigationPolicy also defines which states count as transitions, and
 * AlternateSubmitPolicy relies on that to refuse submits during them.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Interaction;

/// <summary>What the back button does.</summary>
public static class BackNavigationPolicy
{
    /// <summary>
    /// Arms are tried from top to bottom, so their order is the priority. A starting story or
    /// portal can be left even with a detail pinned, while the person transitions reject back
    /// before any panel is considered. In StoryPlaying with a pinned detail and view-all open, back
    /// resolves to closing the detail, then view-all, then exiting, as each is carried out.
    /// </summary>
    public static BackNavigationAction Resolve(
        AppState state, ContentDetailVisibilityState detailState, bool viewAllVisible, bool portalStarting = false) => state switch
        {
            AppState.TransitionToStory => BackNavigationAction.ExitStory,
            AppState.PersonActive when portalStarting => BackNavigationAction.ExitStory,
            AppState.PersonTransition or AppState.TransitionToPerson => BackNavigationAction.RejectDuringTransition,
            _ when detailState == ContentDetailVisibilityState.Pinned => BackNavigationAction.ClosePinnedDetail,
            _ when viewAllVisible => BackNavigationAction.CloseViewAll,
            AppState.StoryPlaying => BackNavigationAction.ExitStory,
            _ => BackNavigationAction.None,
        };

    public static bool IsTransition(AppState state) =>
        state is AppState.PersonTransition or AppState.TransitionToStory or AppState.TransitionToPerson;
}

/// <summary>When the second button activates what the pointer is on.</summary>
public static class AlternateSubmitPolicy
{
    public static bool CanSubmit(AppState state, bool hasEligibleHoveredOrFocusedTarget) =>
        hasEligibleHoveredOrFocusedTarget && !BackNavigationPolicy.IsTransition(state);
}

/// <summary>When the primary button shows or hides the player panel.</summary>
public static class StoryPrimaryActionPolicy
{
    public static bool ShouldTogglePlayerUi(
        AppState state, bool hasEligibleHoveredTarget, bool level1ModalOpen, bool portalStarting = false) =>
        !hasEligibleHoveredTarget
        && !level1ModalOpen
        && (state is AppState.TransitionToStory or AppState.StoryPlaying || (state == AppState.PersonActive && portalStarting));
}

/// <summary>When a pointer may begin a select while another is the active one.</summary>
public static class SelectSourcePolicy
{
    /// <summary>
    /// A rival is refused only while a different source is active and physically pressed; an active
    /// id without a press does not block.
    /// </summary>
    public static bool CanBegin(string? activeSourceId, bool activeSourceIsPhysicallyPressed, string? candidateSourceId) =>
        string.IsNullOrEmpty(activeSourceId) || activeSourceId == candidateSourceId || !activeSourceIsPhysicallyPressed;
}

/// <summary>What a device's primary selection means.</summary>
public static class StandardInteractionMapping
{
    public static SemanticInteractionIntent PrimarySelectionIntent(QorvInputModality modality) =>
        modality is QorvInputModality.Hand or QorvInputModality.Controller
            ? SemanticInteractionIntent.SelectDown
            : SemanticInteractionIntent.None;
}

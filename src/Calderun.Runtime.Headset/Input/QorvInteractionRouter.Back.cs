/*
 * Offers a back request to one taker after another and stops at the first that handles it. The
 * recovery panel comes first, then the modal, community panel and portal setup, then failed
 * playback, the browse panel and finally BackNavigationPolicy. RequestBack and the controller
 * button share this path, but only the button can bring a pulse, when GoBack returns true.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.Interaction;
using Calderun.Core.Domain;
using Calderun.Runtime.Headset.Input.Pointers;

namespace Calderun.Runtime.Headset.Input;

// The back button closes the frontmost thing that is open, and leaves the story only when nothing is.
public sealed partial class QorvInteractionRouter
{
    /// <summary>Does what a controller's back button does.</summary>
    public void RequestBack() => GoBack(source: null);

    private void OnBackRequested(QorvPointerSource source, double time)
    {
        if (source.SystemAvailable && GoBack(source))
        {
            source.SendAcceptedHaptic();
        }
    }

    /// <returns>Whether the press is to be confirmed with a pulse.</returns>
    private bool GoBack(QorvPointerSource? source)
    {
        if (!inputAvailable)
        {
            return false;
        }

        // Asked before the suppression check, so a controller that is turning the view can still
        // dismiss this panel.
        if (recoveryPanel?.TryHandleBack() == true)
        {
            return true;
        }

        // RequestBack passes no source, which never counts as suppressed.
        if (IsSuppressed(source))
        {
            return false;
        }

        if (level1ModalController?.TryHandleBack() == true || communityPanel?.TryHandleBack() == true
            || portalSetup?.TryHandleBack() == true)
        {
            return true;
        }

        if (BootstrapAtPerson is { IsPortalViewing: false } app && HasPlaybackFailed)
        {
            // The exit is requested, yet false is returned, so this case gives no pulse and goes
            // no further.
            app.PlaybackStatus.RequestExit();
            return false;
        }

        // The browse panel is asked only in the person state; if it declines, navigation gets the
        // request.
        return (State == AppState.PersonActive && browsePanel?.TryHandleBack() == true) || NavigateBack();
    }

    private bool NavigateBack()
    {
        // Without a coordinator the detail counts as hidden, so the policy is not told of a detail
        // to close.
        var detailState = detailCoordinator?.State ?? ContentDetailVisibilityState.Hidden;
        var viewAllVisible = State == AppState.PersonActive && experienceOverview is { IsViewAllVisible: true };
        switch (BackNavigationPolicy.Resolve(State, detailState, viewAllVisible, IsPortalStarting))
        {
            case BackNavigationAction.ExitStory:
                bootstrap!.ExitStory();
                return true;
            case BackNavigationAction.ClosePinnedDetail:
                // The coordinator may decline, and its answer decides the pulse, whereas leaving a
                // story always confirms.
                return detailCoordinator!.TryClosePinnedDetail();
            case BackNavigationAction.CloseViewAll:
                return experienceOverview!.TryCloseViewAll();
            default:
                return false;
        }
    }
}

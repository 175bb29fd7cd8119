/*
 * Gives the shared random walk what only a headset has: entering a story, approving a sign-in code
 * and taking the headset off. The base class draws from OwnMoves and Interruptions at random, and
 * calls StepBack again and again until IsWithPerson holds. The state is read afresh from the
 * running application, so nothing here needs a reset after a restart.
 */
using Calderun.Core.Domain;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.LocalBackend;
using Calderun.Platform.Xr;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>The random walk on a headset, which can also be taken off.</summary>
internal sealed class HeadsetWalk(Headset app, int seed) : RandomWalk(app, seed)
{
    protected override bool IsWithPerson =>
        app.Bootstrap is { State: AppState.PersonActive, IsPortalViewing: false, IsCatalogBrowseActive: false }
        && app.TakesInput && app.FindShown("Person Card/Like") is not null
        && app.Scene.Portal.Presence.IsInteractionReady;

    protected override (int Weight, Action Act)[] OwnMoves =>
    [
        (IsWithPerson ? 4 : 0, EnterStory),
        (SignInCode.Length > 0 ? 30 : 0, () => Do("approve the sign-in code", ApproveSignIn)),
    ];

    /// <summary>
    /// A portal that is still waiting has not given up, so StepBack leaves Next alone until the
    /// wait is over.
    /// </summary>
    private bool HasPortalGivenUp => !app.Scene.Portal.Presence.IsInteractionReady && !app.Bootstrap.PlaybackStatus.Current.IsWaiting;

    private string SignInCode => app.Scene.Services.Account.DeviceActivation.UserCode;

    protected override Trouble[] Interruptions() =>
        [.. base.Interruptions(), new("take the headset off", () => Wear(false), () => Wear(true))];

    protected override void StepBack()
    {
        // Hands have no back button.
        if (app.Device.Pointer != PointerKind.RightController)
        {
            Press(Key.Tab);
        }

        if (!TryClick("Retry") && !(HasPortalGivenUp && TryClick("Next")))
        {
            Press(Key.Escape);
        }
    }

    private void EnterStory()
    {
        if (TryClick("Play"))
        {
            // Goes on as soon as the transition ends, or after two seconds of the host's clock if
            // it has not.
            Watch(2, until: () => app.Bootstrap.State != AppState.TransitionToStory);
        }
    }

    private void ApproveSignIn()
    {
        try
        {
            app.Backend.ApproveDevice(SignInCode);
        }
        catch (Exception refusal) when (refusal is BackendException or HttpRequestException)
        {
            // The code is spent, or the server is in trouble.
        }
    }

    private void Wear(bool isWorn)
    {
        // The key toggles, so it is pressed only on a difference. When two such troubles overlap,
        // a second press would put the headset back on.
        if (Host.Services.Get<IHeadset>().IsUserPresent != isWorn)
        {
            User.Press(Key.F3);
        }
    }
}

/*
 * Times the wait for a sign-in callback after the viewer returns from the browser. ObserveFocus
 * records the loss and return of focus, and ShouldCancel compares the time since that return with
 * the grace period, so both need timestamps in seconds from the same clock.
 */
namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>Notices that the viewer came back from the browser and no callback followed within a grace period.</summary>
public sealed class ExternalBrowserReturnGate
{
    private readonly double callbackGraceSeconds;
    private bool observedFocusLoss;
    private double? focusedAgainAt;

    public ExternalBrowserReturnGate(double callbackGraceSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(callbackGraceSeconds);
        this.callbackGraceSeconds = callbackGraceSeconds;
    }

    public void ObserveFocus(bool focused, double timestamp)
    {
        if (!focused)
        {
            observedFocusLoss = true;
            focusedAgainAt = null;
        }
        else if (observedFocusLoss)
        {
            // Keeps the first moment of return, so repeated focus reports do not restart the grace
            // period; another loss of focus does.
            focusedAgainAt ??= timestamp;
        }
    }

    /// <summary>
    /// Before a return is recorded the difference is null and the comparison false. With a grace of
    /// 5 and a return at 10, it is true from 15 on.
    /// </summary>
    public bool ShouldCancel(double timestamp, bool callbackAvailable) =>
        !callbackAvailable && timestamp - focusedAgainAt >= callbackGraceSeconds;
}

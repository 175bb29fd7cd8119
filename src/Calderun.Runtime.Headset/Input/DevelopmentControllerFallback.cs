/*
 * Turns four key presses into calls on CalderunBootstrap by way of Submit, which logs the press
 * and then runs the action.
 */
using Calderun.Core.Domain;
using Calderun.Runtime.Headset.App;

namespace Calderun.Runtime.Headset.Input;

/// <summary>Drives the flow from a keyboard, for working without controllers. This build binds no key to it.</summary>
public sealed class DevelopmentControllerFallback(CalderunBootstrap bootstrap) : Component
{
    public void PressSpace() => Submit("QORV_PHASE05B_DEV_KEY key=Space", FlowIntent.Meet, bootstrap.Meet);

    public void PressEscape() => Submit("QORV_PHASE05B_DEV_KEY key=Escape", FlowIntent.ExitStory, bootstrap.ExitStory);

    public void PressRightArrow() => Submit("QORV_PHASE05A2_CONTROLLER key=RightArrow", FlowIntent.NextPerson, bootstrap.NextPerson);

    public void PressLeftArrow() => Submit("QORV_PHASE05A2_CONTROLLER key=LeftArrow", FlowIntent.PreviousPerson, bootstrap.PreviousPerson);

    private void Submit(string line, FlowIntent intent, Action submit)
    {
        // Logged first, because the action may change the state: the line shows the state in which
        // the key was pressed, not the outcome.
        Host.Log.Info($"{line} state={bootstrap.State} intent={intent}");
        submit();
    }
}

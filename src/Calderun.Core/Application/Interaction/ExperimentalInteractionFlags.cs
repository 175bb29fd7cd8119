namespace Calderun.Core.Application.Interaction;

/// <summary>The switches of the experimental hand swipes and controller shortcuts, all off by default.</summary>
public sealed class ExperimentalInteractionFlags
{
    public bool enableAirSwipePersonSwitch;
    public bool enablePullMeet;
    public bool enablePushExit;
    public bool enableControllerQuickPersonSwitch;

    public bool AnyEnabled => enableAirSwipePersonSwitch || enablePullMeet || enablePushExit || enableControllerQuickPersonSwitch;
}

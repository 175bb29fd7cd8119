namespace Calderun.Platform.Input;

/// <summary>What the platform says about a hand's aim.</summary>
[Flags]
public enum AimFlags
{
    None = 0,
    Valid = 2,
    SystemGesture = 64,
    MenuPressed = 256,
}

/// <summary>A hand as the platform's aim extension reports it: the device pose is the aim.</summary>
public sealed class AimHand : InputDevice
{
    public AimHand(string usage)
        : base("MetaAimHand", usage) => IndexPressed = AddControl("indexPressed", ControlKind.Button);

    public AimFlags AimFlags { get; set; }

    public InputControl IndexPressed { get; }

    public override void ResetState()
    {
        base.ResetState();
        AimFlags = AimFlags.None;
    }
}

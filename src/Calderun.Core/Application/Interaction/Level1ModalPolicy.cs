namespace Calderun.Core.Application.Interaction;

/// <summary>Which page of the settings and account modal is open.</summary>
public enum Level1ModalState
{
    None,
    Settings,
    Account,
}

/// <summary>How the settings and account modal opens, switches and closes.</summary>
public static class Level1ModalPolicy
{
    /// <summary>The button of the open page closes the modal; the other page's button switches to it.</summary>
    public static Level1ModalState Toggle(Level1ModalState current, Level1ModalState requested) =>
        requested == current ? Level1ModalState.None : requested;

    public static bool BlocksUnderlyingInteraction(Level1ModalState state) => state != Level1ModalState.None;
}

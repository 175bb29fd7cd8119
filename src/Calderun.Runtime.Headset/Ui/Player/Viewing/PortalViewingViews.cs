using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Player.Viewing;

/// <summary>What the scene authors of the setup sheet. Texts that only follow the language are the scene's.</summary>
public sealed record PortalSetupView(
    Node Root,
    IReadOnlyList<PortalOptionView> Durations,
    IReadOnlyList<PortalOptionView> Scopes,
    TextLabel Copy,
    Button Back,
    Button Login,
    Button Start,
    TextLabel StartLabel);

/// <summary>One of a row of buttons of which exactly one is chosen.</summary>
/// <param name="Highlight">The bright fill behind the caption of the chosen one.</param>
public sealed record PortalOptionView(Button Button, QorvSpatialButtonVisualState Visual, Node Highlight, TextLabel Label)
{
    private static readonly Color Primary = new(0.995f, 0.97f, 0.93f);
    private static readonly Color OnHighlight = new(0.15f, 0.12f, 0.10f);

    internal void Show(string caption, bool chosen)
    {
        Visual.SetSelected(chosen);
        Highlight.SetActive(chosen);
        (Label.Text, Label.Color) = (caption, chosen ? OnHighlight : Primary);
    }
}

/// <summary>What the scene authors of the control bar.</summary>
public sealed record PortalBarView(
    Node Root,
    TextLabel Person,
    TextLabel Summary,
    TextLabel Feedback,
    Button Back,
    PlayerToggle Pause,
    TextLabel PauseLabel,
    PlayerToggle Follow,
    TextLabel FollowLabel,
    Button Continue);

/*
 * Wraps a button and a raycast graphic so that pointer events reach the card together with their
 * source. ConfigureForAuthoring creates or reuses the button and must run before Bind, which
 * switches it. Bind then sets the experience and turns interaction on or off to match.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;

namespace Calderun.Runtime.Ui.Overview.Experiences;

/// <summary>A card's pointer target: it turns hovering into focus and a click into a selection, while it has an experience.</summary>
public sealed class ExperienceSelectionSourceView : Component, IHoverHandler
{
    private Graphic? raycastGraphic;

    public event Action<ExperienceSelectionSourceView, bool>? FocusChanged;

    public event Action<ExperienceSelectionSourceView>? Selected;

    public ExperienceDefinition? Experience { get; private set; }

    public Button Button { get; private set; } = null!;

    public void ConfigureForAuthoring(Graphic raycastGraphic)
    {
        this.raycastGraphic = raycastGraphic;
        // Reuses a button already on the node, so that the node doesn't end up with two.
        Button = Node.Get<Button>() ?? Node.Add(new Button());
        (Button.Transition, Button.TargetGraphic) = (Transition.None, raycastGraphic);
        Button.Clicked += OnClicked;
        SetInteractionEnabled(true);
    }

    public void Bind(ExperienceDefinition? experience)
    {
        Experience = experience;
        SetInteractionEnabled(experience is not null);
    }

    /// <summary>
    /// Component, button and raycast graphic change together, so a disabled source also stops
    /// catching the pointer.
    /// </summary>
    public void SetInteractionEnabled(bool enabled)
    {
        Enabled = Button.Interactable = enabled;
        raycastGraphic?.RaycastTarget = enabled;
    }

    public void OnPointerEnter(PointerEvent e) => ReportFocus(true);

    public void OnPointerExit(PointerEvent e) => ReportFocus(false);

    private void ReportFocus(bool focused)
    {
        // Interaction can be on without an experience, as it is straight after configuring, so
        // this check is still needed.
        if (Experience is not null)
        {
            FocusChanged?.Invoke(this, focused);
        }
    }

    private void OnClicked()
    {
        if (Experience is not null)
        {
            Selected?.Invoke(this);
        }
    }
}

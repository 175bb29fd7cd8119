/*
 * Shows one relation as a caption, icon and glass, from a state that its owner supplies.
 * ConfigureForAuthoring must run first, since it provides the controls and the VisualState that
 * holds the selected flag. A click is only passed on through Clicked; the look changes once the
 * owner calls SetState. Selection and hover both end in ShowIcon, which works out the icon afresh.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Ui.Overview.PersonCard;

/// <summary>The like or the follow button: its caption, icon and glass say whether the relation is set.</summary>
public sealed class PersonRelationButton : UiComponent, IHoverHandler
{
    private Button button = null!;
    private TextLabel label = null!;
    private SpatialVectorIcon? icon;
    private (QorvIconKind Idle, QorvIconKind Selected) iconKinds;
    /// <summary>
    /// Idle is the outline colour and Lit the selected fill, both given to ConfigureForAuthoring.
    /// </summary>
    private (Color Idle, Color Lit) iconColors;
    private bool hovered;

    public event Action? Clicked;

    public QorvSpatialButtonVisualState VisualState { get; private set; } = null!;

    public RectNode? ContentRoot { get; private set; }

    public bool IsPrimaryAction { get; private set; }

    public RectNode ButtonRect => RectNode;

    public RectNode? IconRect => icon?.RectNode;

    public RectNode LabelRect => label.RectNode;

    public IEnumerable<TextLabel> Labels => [label];

    public void ConfigureForAuthoring(
        Button button,
        SpatialGlassPanel glass,
        TextLabel label,
        SpatialVectorIcon? icon,
        RectNode? contentRoot,
        QorvIconKind idleIcon,
        QorvIconKind selectedIcon,
        bool primaryAction,
        Color idleFill,
        Color selectedFill,
        Color outline,
        Color highlight,
        float radius,
        float borderWidth)
    {
        (this.button, this.label, this.icon, ContentRoot, IsPrimaryAction) = (button, label, icon, contentRoot, primaryAction);
        (iconKinds, iconColors) = ((idleIcon, selectedIcon), (outline, selectedFill));
        // Assigned before ShowIcon runs below, which reads IsSelected from it.
        VisualState = Node.GetOrAdd<QorvSpatialButtonVisualState>();
        VisualState.ConfigureForAuthoring(
            button, glass, mediaGraphic: null, idleFill, selectedFill, outline, highlight, radius, borderWidth);
        button.Clicked += () => Clicked?.Invoke();
        ShowIcon();
    }

    public void SetState(bool selected, string? text)
    {
        label.Text = text;
        // Must come before ShowIcon, or the icon would still show the previous selection.
        VisualState.SetSelected(selected);
        ShowIcon();
    }

    public void SetInteractable(bool interactable) => button.Interactable = interactable;

    public void OnPointerEnter(PointerEvent e) => SetHovered(true);

    public void OnPointerExit(PointerEvent e) => SetHovered(false);

    private void SetHovered(bool value)
    {
        hovered = value;
        ShowIcon();
    }

    private void ShowIcon()
    {
        icon?.SetIcon(VisualState.IsSelected ? iconKinds.Selected : iconKinds.Idle);
        // Hovering lights the colour but leaves the icon's kind alone, so an unset relation under
        // the pointer shows its idle icon in the lit colour.
        icon?.Color = VisualState.IsSelected || hovered ? iconColors.Lit : iconColors.Idle;
    }
}

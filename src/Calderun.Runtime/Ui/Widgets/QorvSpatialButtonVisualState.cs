/*
 * Tracks focus, press, selection and disabling for one control, and turns them into glass colours,
 * picture tint and content opacity. Pointer and selection events go through SetFocused and
 * SetPressed into ApplyVisual, which picks one state by precedence. Two things change at different
 * paces: the glass is restyled at once when the state changes, while visualProgress eases the
 * picture's brightness in OnUpdate. ConfigureForAuthoring supplies the parts and colours, and may
 * be called again to replace them.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>The five looks of a button.</summary>
public enum QorvSpatialButtonState
{
    Normal,
    Focused,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>Shows a control's state on its glass, in colours derived from a fill and an accent.</summary>
public sealed class QorvSpatialButtonVisualState : Component, IHoverHandler, IPressHandler, ISelectHandler
{
    private const float FocusInSeconds = 0.12f;
    private const float FocusOutSeconds = 0.18f;
    private const float DisabledContentAlpha = 0.45f;

    private Selectable? selectable;
    private SpatialGlassPanel? glass;
    private Graphic? mediaGraphic;
    private Color normalFill;
    private Color accent;
    private Color normalOutline;
    private Color highlight;
    private float cornerRadius = 24;
    private float outlineWidth = 2;
    private bool disabled;
    private float visualProgress;
    /// <summary>
    /// The state the glass was last styled for. Null forces a restyle at the next ApplyVisual.
    /// </summary>
    private QorvSpatialButtonState? appliedStyleState;

    public QorvSpatialButtonState State { get; private set; }

    public bool IsFocused { get; private set; }

    public bool IsPressed { get; private set; }

    public bool IsSelected { get; private set; }

    public bool FlatStyle { get; private set; }

    /// <summary>The caption and icon, which fade with the glass while the control is disabled.</summary>
    public CanvasGroup? Content { get; set; }

    private float TargetProgress => IsFocused || IsPressed || IsSelected ? 1 : 0;

    public void ConfigureForAuthoring(
        Selectable? selectable,
        SpatialGlassPanel? glass,
        Graphic? mediaGraphic,
        Color normalFill,
        Color accent,
        Color outline,
        Color highlight,
        float cornerRadius,
        float outlineWidth,
        bool flatStyle = false)
    {
        (this.selectable, this.glass, this.mediaGraphic) = (selectable, glass, mediaGraphic);
        (this.normalFill, this.accent, normalOutline, this.highlight) = (normalFill, accent, outline, highlight);
        (this.cornerRadius, this.outlineWidth, FlatStyle) = (MathF.Max(0, cornerRadius), MathF.Max(0, outlineWidth), flatStyle);
        // New colours must reach the glass even if the state stays the same.
        appliedStyleState = null;
        // This component does the colouring, so the control's own transition is switched off.
        selectable?.Transition = Transition.None;
        selectable?.TargetGraphic = glass;
        ApplyImmediate();
    }

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        ApplyImmediate();
    }

    public void SetDisabled(bool disabled)
    {
        this.disabled = disabled;
        selectable?.Interactable = !disabled;
        // Focus and press are dropped and do not return on enabling, while selection is kept.
        IsFocused &= !disabled;
        IsPressed &= !disabled;
        ApplyImmediate();
    }

    public void SetFocused(bool focused)
    {
        IsFocused = focused && !disabled;
        // Losing focus also ends a press, so sliding off a held button does not leave it looking
        // pressed.
        IsPressed &= IsFocused;
        ApplyVisual();
    }

    public void SetPressed(bool pressed)
    {
        IsPressed = pressed && !disabled;
        ApplyVisual();
    }

    public void ApplyImmediate()
    {
        visualProgress = TargetProgress;
        ApplyVisual();
    }

    public void OnPointerEnter(PointerEvent e) => SetFocused(true);

    public void OnPointerExit(PointerEvent e) => SetFocused(false);

    public void OnPointerDown(PointerEvent e) => SetPressed(true);

    public void OnPointerUp(PointerEvent e) => SetPressed(false);

    public void OnSelect() => SetFocused(true);

    public void OnDeselect() => SetFocused(false);

    protected override void OnEnable()
    {
        // The release may have come while the component was off, which would leave the press
        // stuck.
        IsPressed = false;
        appliedStyleState = null;
        ApplyImmediate();
    }

    protected override void OnUpdate()
    {
        // The times are for the full way from 0 to 1. An ease that starts halfway takes half as
        // long.
        var duration = TargetProgress > visualProgress ? FocusInSeconds : FocusOutSeconds;
        visualProgress = Scalar.MoveTowards(visualProgress, TargetProgress, Host.Time.DeltaTime / duration);
        ApplyVisual();
    }

    private void ApplyVisual()
    {
        // The first match wins: a selected button looks pressed while held, and a disabled one
        // shows nothing else.
        State = disabled || selectable is { IsInteractable: false } ? QorvSpatialButtonState.Disabled
            : IsPressed ? QorvSpatialButtonState.Pressed
            : IsSelected ? QorvSpatialButtonState.Selected
            : IsFocused ? QorvSpatialButtonState.Focused
            : QorvSpatialButtonState.Normal;
        // OnUpdate comes through here each frame, so the glass is styled only when the state
        // differs.
        if (glass is not null && appliedStyleState != State)
        {
            Restyle(glass);
            appliedStyleState = State;
        }

        var isUsable = !disabled && selectable is not { Interactable: false };
        // An idle picture is dimmed to 0.88 and reaches full brightness with the progress, passing
        // 0.94 halfway.
        var grey = Scalar.Lerp(0.88f, 1, visualProgress);
        // Must follow Restyle, because applying a style to the glass turns its raycast target off.
        glass?.SetRaycastable(isUsable);
        mediaGraphic?.Tint = new Color(grey, grey, grey, disabled ? DisabledContentAlpha : 1);
        Content?.Alpha = isUsable ? 1 : DisabledContentAlpha;
    }

    private void Restyle(SpatialGlassPanel panel)
    {
        var (fill, outline) = State switch
        {
            QorvSpatialButtonState.Focused => (Color.Lerp(normalFill, accent, 0.24f), accent),
            QorvSpatialButtonState.Pressed => (Color.Lerp(normalFill, accent, 0.48f), accent),
            QorvSpatialButtonState.Selected => (Color.Lerp(normalFill, accent, 0.34f), accent),
            QorvSpatialButtonState.Disabled => (normalFill.WithAlpha(normalFill.A * 0.42f), normalOutline),
            _ => (normalFill, normalOutline),
        };
        // Every state but Normal gets the thicker border, Disabled included: a width of 2 becomes
        // 2.7.
        var borderWidth = State == QorvSpatialButtonState.Normal ? outlineWidth : outlineWidth * 1.35f;
        if (FlatStyle)
        {
            panel.ApplyFlatStyle(fill, outline, cornerRadius, borderWidth);
        }
        else
        {
            panel.ApplyStyle(fill, outline, highlight, cornerRadius, borderWidth);
        }
    }
}

using Calderun.Engine.Maths;
using Calderun.Engine.Ui.Events;

namespace Calderun.Engine.Ui.Controls;

/// <summary>How a control shows that it is hovered, pressed or disabled.</summary>
public enum Transition
{
    Tint,
    None,
}

/// <summary>A control that pointers can hover, press and select. It is hit through the graphics on and under its node.</summary>
public abstract class Selectable : UiComponent, IHoverHandler, IPressHandler, ISelectHandler
{
    private static readonly Color HoveredTint = new(1.12f, 1.12f, 1.12f);
    private static readonly Color PressedTint = new(0.8f, 0.8f, 0.8f);
    private static readonly Color DisabledTint = new(0.8f, 0.8f, 0.8f, 0.5f);

    private int hoveringPointers;
    private Graphic? tinted;

    /// <summary>The control's own switch; see also <see cref="IsInteractable"/>.</summary>
    public bool Interactable { get; set => SetAndShow(ref field, value); } = true;

    public Transition Transition { get; set => SetAndShow(ref field, value); }

    /// <summary>The graphic to tint; by default the one on the same node.</summary>
    public Graphic? TargetGraphic { get => field ?? (IsOnNode ? Node.Get<Graphic>() : null); set => SetAndShow(ref field, value); }

    /// <summary>Whether the control's own switch and every canvas group above it allow its use.</summary>
    public bool IsInteractable => Interactable && CanvasGroup.AllowsInteraction(Node);

    public bool IsHovered => hoveringPointers > 0;

    public bool IsPressed { get; private set => SetAndShow(ref field, value); }

    protected bool CanBeUsed => IsActiveAndEnabled && IsInteractable;

    public void Select() => Host.Ui.Selected = Node;

    public void OnPointerEnter(PointerEvent e) => SetAndShow(ref hoveringPointers, hoveringPointers + 1);

    public void OnPointerExit(PointerEvent e) => SetAndShow(ref hoveringPointers, hoveringPointers - 1);

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (CanBeUsed)
        {
            IsPressed = true;
            Select();
        }
    }

    public void OnPointerUp(PointerEvent e) => IsPressed = false;

    public virtual void OnSelect()
    {
    }

    public virtual void OnDeselect()
    {
    }

    protected override void OnEnable() => ShowState();

    protected override void OnDisable() => IsPressed = false;

    private void SetAndShow<T>(ref T target, T value)
    {
        target = value;
        ShowState();
    }

    private void ShowState()
    {
        var target = Transition == Transition.Tint ? TargetGraphic : null;
        if (tinted != target)
        {
            tinted?.Tint = Color.White;
            tinted = target;
        }

        tinted?.Tint = !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoveredTint : Color.White;
    }
}

/*
 * Compares each frame's aim and button state with the last and sends hover, press, drag, click and
 * scroll events to handlers found through UiEvents. Update raycasts first, then settles hover, a
 * drag under way, the press or release, and scrolling, so these steps work from the new hit in
 * current. A Press record lasts from BeginPress to EndPress and keeps the targets found at the
 * start, so the release reaches the handlers that were pressed, wherever the pointer has gone.
 */
using System.Numerics;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;

namespace Calderun.Engine.Ui.Events;

/// <summary>One ray, mouse or finger. Told its state every frame, it sends the UI the events that follow from the changes.</summary>
public sealed class Pointer(EngineHost host)
{
    private const float DragPixels = 10;
    private const float DragDegrees = 1.2f;

    private readonly UiSystem ui = host.Ui;
    private List<IHoverHandler> hovered = [];
    private Node? hoveredNode;
    private PointerEvent current;
    private Press? press;

    public UiHit? Hit => current.Hit;

    public bool IsPressed => press is not null;

    public void Update(Ray ray, bool pressed, Vector2 scroll = default) => Update(new PointerEvent(ray, null) { Scroll = scroll }, pressed);

    /// <summary>Aims at a screen pixel.</summary>
    public void Update(Vector2 screenPoint, bool pressed, Vector2 scroll = default) =>
        Update(new PointerEvent(Ray: null, screenPoint) { Scroll = scroll }, pressed);

    /// <summary>The pointer is gone: its press ends without a click, and its hover ends.</summary>
    public void Cancel()
    {
        // With no hit, EndPress cannot match a click target and UpdateHover finds no new handlers,
        // so only endings are sent.
        current = current with { Hit = null };
        EndPress();
        UpdateHover();
    }

    private void Update(PointerEvent aim, bool pressed)
    {
        // Worked out before current is overwritten. It compares the aim and not the hit, so a
        // still pointer over moving content sends no drag.
        var moved = aim.Ray != current.Ray || aim.ScreenPoint != current.ScreenPoint;
        current = aim with { Hit = ui.Raycast(aim) };
        UpdateHover();
        if (press is not null && moved)
        {
            Drag(press);
        }

        if (!pressed)
        {
            EndPress();
        }
        else if (press is null)
        {
            BeginPress();
        }

        if (aim.Scroll != Vector2.Zero)
        {
            var target = UiEvents.FindTarget<IScrollHandler>(Hit?.Node, handler => handler.CanScroll);
            UiEvents.Send<IScrollHandler>(target, handler => handler.OnScroll(current));
        }
    }

    private void UpdateHover()
    {
        if (hoveredNode == Hit?.Node)
        {
            return;
        }

        var before = hovered;
        (hoveredNode, hovered) = (Hit?.Node, []);
        for (var node = hoveredNode; node is not null; node = node.Parent)
        {
            hovered.AddRange(UiEvents.Handlers<IHoverHandler>(node));
        }

        // Handlers in both lists hear nothing: moving between two buttons in one panel leaves the
        // panel hovered.
        UiEvents.Deliver(before.Except(hovered), handler => handler.OnPointerExit(current));
        UiEvents.Deliver(hovered.Except(before), handler => handler.OnPointerEnter(current));
    }

    private void BeginPress()
    {
        var pressTarget = UiEvents.FindTarget<IPressHandler>(Hit?.Node);
        var clickTarget = UiEvents.FindTarget<IClickHandler>(Hit?.Node);
        press = new Press(current, pressTarget, UiEvents.FindTarget<IDragHandler>(Hit?.Node, handler => handler.CanDrag))
        {
            Held = UiEvents.Handlers<IPressHandler>(pressTarget),

            // A press that a slider or a text field took is no click on the panel behind it.
            ClickTarget = pressTarget is null || clickTarget?.IsWithin(pressTarget) == true ? clickTarget : null,
        };
        var held = press.Held;
        UiEvents.Send<IDragHandler>(press.DragTarget, static handler => handler.OnPossibleDrag());
        // Pressing the selected node, or something under it with no nearer select handler, keeps
        // the selection. A press elsewhere clears it before OnPointerDown, where a Selectable may
        // select its own node.
        if (UiEvents.FindTarget<ISelectHandler>(Hit?.Node) != ui.Selected)
        {
            ui.Selected = null;
        }

        UiEvents.Deliver(held, handler => handler.OnPointerDown(current));
    }

    private void Drag(Press held)
    {
        // A slider follows the pointer at once; a list waits, lest an unsteady hand lose its click on a button in it.
        var ownsPress = held.DragTarget == held.PressTarget;
        if (held.Dragged is null && held.DragTarget is not null && (ownsPress || HasLeft(held.Start)))
        {
            if (!ownsPress)
            {
                // The drag belongs to another node, so the pressed control is let go now and can
                // no longer be clicked by this press.
                held.ClickTarget = null;
                Release(held);
            }

            held.Dragged = UiEvents.Handlers<IDragHandler>(held.DragTarget);
            UiEvents.Deliver(held.Dragged, handler => handler.OnBeginDrag(current));
        }

        if (held.Dragged is not null)
        {
            UiEvents.Send<IDragHandler>(held.DragTarget, handler => handler.OnDrag(current));
        }
    }

    /// <summary>
    /// The limits are exclusive: from (0, 0), a move to (6, 8) is exactly 10 pixels and no drag
    /// yet, while (9, 12) is one. For a ray, the angle is taken at its present origin, between the
    /// point first hit and the present direction, so moving the origin counts too.
    /// </summary>
    private bool HasLeft(PointerEvent start) => (start, current) switch
    {
        ({ ScreenPoint: { } from }, { ScreenPoint: { } to }) => Vector2.Distance(from, to) > DragPixels,
        ({ Hit: { } hit }, { Ray: { } ray }) => Vector3.Angle(hit.Point - ray.Origin, ray.Direction) > DragDegrees,
        _ => false,
    };

    private void EndPress()
    {
        if (press is not { } ended)
        {
            return;
        }

        // Cleared before any handler runs, so a handler that calls Cancel does not end the same
        // press twice.
        press = null;
        Release(ended);
        if (ended.ClickTarget == UiEvents.FindTarget<IClickHandler>(Hit?.Node))
        {
            UiEvents.Send<IClickHandler>(ended.ClickTarget, handler => handler.OnPointerClick(current));
        }

        UiEvents.Deliver(ended.Dragged ?? [], handler => handler.OnEndDrag(current));
    }

    private void Release(Press ended)
    {
        var held = ended.Held;
        // Emptied before delivery, so that EndPress sends no second OnPointerUp when a drag has
        // already released the press.
        ended.Held = [];
        UiEvents.Deliver(held, handler => handler.OnPointerUp(current));
    }

    private sealed record Press(PointerEvent Start, Node? PressTarget, Node? DragTarget)
    {
        public required List<IPressHandler> Held { get; set; }

        public required Node? ClickTarget { get; set; }

        public List<IDragHandler>? Dragged { get; set; }
    }
}

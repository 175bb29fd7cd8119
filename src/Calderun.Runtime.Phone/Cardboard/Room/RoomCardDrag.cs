using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Phone.Cardboard.Room;

/// <summary>A finger on the screen while the room shows: it drags the card that is touched or looked at, or taps inside it.</summary>
public sealed class RoomCardDrag(QorvMobilePlayer shell, RoomScenery scenery, GazeController gaze) : PhonePart(shell)
{
    // As a fraction of the screen's height.
    private const float DeadZone = 0.012f;
    private const float ViewportsPerScreen = 1.6f;

    private QorvBoundedScrollView? dragged;
    private GazeTarget? tapped;
    private Vector2 touchStart;
    private Vector2 touchLast;
    private bool isDragging;

    private QorvBoundedScrollView? RoomWorksList => scenery.WorksCard.ContentListScrollView;

    private QorvBoundedScrollView? RoomDescription => scenery.WorksCard.SelectedDetailPresenter.DescriptionScrollView;

    /// <summary>True when the finger has this frame, so that the gaze must not fire.</summary>
    public bool UpdateRoomCardDrag(Ray gazeRay)
    {
        var touch = Shell.Input.PrimaryTouch;
        if (Shell is not { InVrRoom: true, CalibrationActive: false, Vr.RandomPlay.IsSetupOpen: false } || touch.Phase == TouchPhase.None)
        {
            ResetRoomCardDrag();
            return false;
        }

        if (touch.Phase == TouchPhase.Began)
        {
            Begin(touch.Position, gazeRay);
        }

        if (dragged is null)
        {
            return false;
        }

        Move(touch.Position);
        gaze.RestartDwell();
        if (!touch.IsPressed)
        {
            Release();
        }

        return true;
    }

    public void ResetRoomCardDrag() => (dragged, tapped, isDragging) = (null, null, false);

    private void Begin(Vector2 point, Ray gazeRay)
    {
        var inScreen = point / Host.Screen.Size;
        var eye = inScreen.X < 0.5f ? Eye.Left : Eye.Right;
        var touchRay = Shell.Viewer.ViewportPointToRay(inScreen with { X = (2 * inScreen.X) - (int)eye }, eye);
        dragged = FindRoomScroll(touchRay) ?? FindRoomScroll(gazeRay);
        tapped = gaze.Target is { Scroll: null } target && target.Button.Node.IsWithin(dragged?.Node) ? target : null;
        (touchStart, touchLast, isDragging) = (point, point, false);
    }

    private QorvBoundedScrollView? FindRoomScroll(Ray ray) => Array.Find(
        [RoomDescription, RoomWorksList, scenery.PersonCard.BiographyScrollView], view => RoomScrolling.CanDragRoomScroll(view, ray));

    /// <summary>What the description cannot take of a drag goes on into the list that it lies in.</summary>
    private void Move(Vector2 point)
    {
        isDragging |= Vector2.Distance(point, touchStart) > DeadZone * Host.Screen.Height;
        if (isDragging)
        {
            var leftOver = RoomScrolling.DragRoomScroll(dragged, (point.Y - touchLast.Y) * ViewportsPerScreen / Host.Screen.Height);
            if (dragged == RoomDescription)
            {
                RoomScrolling.DragRoomScroll(RoomWorksList, leftOver);
            }
        }

        touchLast = point;
    }

    private void Release()
    {
        var isTap = !isDragging && tapped is not null && tapped == gaze.Target;
        ResetRoomCardDrag();
        if (isTap)
        {
            gaze.Fire();
        }
    }
}

using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Phone.Cardboard.Room;

/// <summary>How the gaze and a finger move the scrolling parts of the room's cards.</summary>
internal static class RoomScrolling
{
    private const float LengthsPerSecond = 1.65f;

    public static bool CanDragRoomScroll(QorvBoundedScrollView? view, Ray ray) =>
        Scrollable(view)?.Viewport is { } viewport && GazeTarget.TryGazeHit(ray, viewport) is not null;

    /// <summary>Moves the content up by a number of viewport heights, and answers how many of them were left at its end.</summary>
    public static float DragRoomScroll(QorvBoundedScrollView? view, float travel)
    {
        if (Scrollable(view) is not { Viewport.Height: var height } scroll)
        {
            return travel;
        }

        var before = scroll.Offset;
        scroll.StopMovement();
        scroll.Offset += travel * height;
        return travel - ((scroll.Offset - before) / height);
    }

    /// <param name="goal">1 is the top.</param>
    public static void ScrollRoomByGaze(QorvBoundedScrollView view, float goal, float seconds)
    {
        if (Scrollable(view) is { } scroll)
        {
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = Scalar.MoveTowards(scroll.VerticalNormalizedPosition, goal, LengthsPerSecond * seconds);
        }
    }

    private static ScrollView? Scrollable(QorvBoundedScrollView? view) =>
        view is { IsActiveAndEnabled: true, HasOverflow: true } ? view.ScrollView : null;
}

/*
 * Follows one finger from touch to release and turns it into feed swipes, film view rotation or a
 * seek. Update runs the steps in order: it springs the feed back, begins a touch, moves it,
 * releases it, then writes the view's rotation. Begin picks the gesture from what lies under the
 * finger, and an undecided one becomes a drag only after leaving a dead zone. Positions are in
 * screen units and are scaled by the screen's size, so the thresholds hold on any resolution.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Platform.Phone;

namespace Calderun.Runtime.Phone;

/// <summary>What a finger does on the home layer: it swipes the feed, looks around a film, or scrubs it.</summary>
public sealed class TouchGestures(QorvMobilePlayer shell) : PhonePart(shell)
{
    // Lengths are fractions of the screen.
    private const float FeedDeadZone = 0.022f;
    private const float FilmDeadZone = 0.006f;
    /// <summary>
    /// On a screen 1000 units high, a touch shorter than 0.28 s must travel more than 45 units to
    /// count as a swipe, and a slower one more than 87.
    /// </summary>
    private const float FlickLength = 0.045f;
    private const float SwipeLength = 0.087f;
    private const float LongestFeedDrag = 0.35f;
    private const float ArrivalOffset = 0.16f;
    /// <summary>
    /// In screen heights per second: an offset of 0.16 is gone after about 0.06 s.
    /// </summary>
    private const float SpringSpeed = 2.8f;
    private const float FlickSeconds = 0.28f;
    /// <summary>
    /// With 100 units of sideways travel, a swipe needs more than 115 units up or down.
    /// </summary>
    private const float SteepnessOfVertical = 1.15f;
    private const float EdgeOfFilmDegrees = 89;

    private Gesture gesture;
    private Vector2 touchStart;
    private Vector2 touchLast;
    private float touchStartedAt;

    private enum Gesture
    {
        None,
        OnControl,
        Scrubbing,
        Undecided,
        Dragging,
    }

    /// <summary>How far the feed is shifted up, as a fraction of its height.</summary>
    public float PortalOffset { get; private set; }

    public float Yaw { get; private set; }

    public float Pitch { get; private set; }

    public Quaternion FilmView => Quaternion.Euler(Pitch, Yaw, 0);

    private Vector2 ScreenSize => Host.Screen.Size;

    /// <summary>The feed's step for a finger's travel: 1 for up, -1 for down, 0 when it is too short or too flat.</summary>
    public static int SwipeStep(Vector2 travel, float seconds, float screenHeight) =>
        IsVertical(travel, (seconds < FlickSeconds ? FlickLength : SwipeLength) * screenHeight) ? MathF.Sign(travel.Y) : 0;

    public void Update()
    {
        // The spring rests while a finger drags, as it would otherwise pull against DragFeed.
        if (gesture != Gesture.Dragging && PortalOffset != 0)
        {
            SetPortalOffset(Scalar.MoveTowards(PortalOffset, 0, SpringSpeed * Host.Time.DeltaTime));
        }

        var touch = Shell.Input.PrimaryTouch;
        if (touch.Phase == TouchPhase.Began)
        {
            Begin(touch.Position);
        }

        // Also runs in the frame of the release, so touchLast holds the final position before
        // Release reads it.
        if (gesture != Gesture.None && touch.Phase != TouchPhase.None)
        {
            Move(touch.Position);
        }

        // Tests the press and not the phase, so a touch that vanishes without an end is still
        // released, at its last known point.
        if (gesture != Gesture.None && !touch.IsPressed)
        {
            Release();
        }

        Shell.Viewer.Node.LocalRotation = FilmView;
    }

    /// <summary>Forgets the touch, and puts the feed back.</summary>
    public void Stop()
    {
        gesture = Gesture.None;
        SetPortalOffset(0);
    }

    public void ResetView()
    {
        (Yaw, Pitch) = (0, 0);
        if (!Shell.IsCardboard)
        {
            Shell.Viewer.Node.LocalRotation = FilmView;
        }
    }

    private static bool IsVertical(Vector2 travel, float length) =>
        MathF.Abs(travel.Y) > length && MathF.Abs(travel.Y) > SteepnessOfVertical * MathF.Abs(travel.X);

    private static float WithinFilm(float degrees, float halfView)
    {
        // Keeps the edge of the view, not its centre, within 89 degrees: a half view of 30 allows
        // turns up to 59 either way. A half view beyond 89 gives a limit of 0, which keeps the
        // clamp's range valid.
        var limit = MathF.Max(EdgeOfFilmDegrees - halfView, 0);
        return Math.Clamp(degrees, -limit, limit);
    }

    private void SetPortalOffset(float offset)
    {
        PortalOffset = offset;
        Shell.Interface.Feed.Shift(offset);
        Shell.Surfaces.LayoutPortrait();
    }

    private void Begin(Vector2 point)
    {
        (touchStart, touchLast, touchStartedAt) = (point, point, Now);
        // The seek track is tested before the raycast, so a control that the raycast finds there
        // does not take the scrub.
        gesture = Shell.Film.IsOpen && Shell.Interface.Player.IsOnSeekTrack(point) ? Gesture.Scrubbing
            : IsPhoneControl(point) ? Gesture.OnControl
            : Gesture.Undecided;
    }

    private bool IsPhoneControl(Vector2 point) => Host.Ui.RaycastScreen(point) is not null;

    private void Move(Vector2 point)
    {
        if (gesture is Gesture.Undecided or Gesture.Dragging)
        {
            if (Shell.Film.IsOpen)
            {
                LookAround(point);
            }
            else if (Shell.Catalog.People.Count > 1)
            {
                DragFeed(point - touchStart);
            }
        }

        touchLast = point;
    }

    private void LookAround(Vector2 point)
    {
        var (travel, deadZone) = (point - touchStart, FilmDeadZone * ScreenSize.X);
        if (gesture == Gesture.Dragging)
        {
            DragFilmView(point - touchLast);
        }
        else if (travel.Length() > deadZone)
        {
            gesture = Gesture.Dragging;
            // The dead zone is taken off the first step so the view does not jump: with a dead
            // zone of 6, a travel of 10 turns it by 4.
            DragFilmView(travel - (Vector2.Normalize(travel) * deadZone));
        }
    }

    private void DragFilmView(Vector2 delta)
    {
        var halfHeight = Shell.Viewer.FieldOfView / 2;
        // Derives the horizontal half angle from the vertical one through tangents: 30 degrees at
        // an aspect of 0.5 gives about 16.1. A drag across the full width thus turns by one full
        // view.
        var halfWidth = MathF.Atan(MathF.Tan(halfHeight * Scalar.DegreesToRadians) * Shell.Viewer.Aspect) * Scalar.RadiansToDegrees;
        Yaw = WithinFilm(Yaw - (delta.X * 2 * halfWidth / ScreenSize.X), halfWidth);
        Pitch = WithinFilm(Pitch + (delta.Y * 2 * halfHeight / ScreenSize.Y), halfHeight);
    }

    private void DragFeed(Vector2 travel)
    {
        if (gesture == Gesture.Dragging || IsVertical(travel, FeedDeadZone * ScreenSize.Y))
        {
            gesture = Gesture.Dragging;
            SetPortalOffset(Math.Clamp(travel.Y / ScreenSize.Y, -LongestFeedDrag, LongestFeedDrag));
        }
    }

    private void Release()
    {
        var ended = gesture;
        gesture = Gesture.None;
        if (ended == Gesture.Scrubbing)
        {
            Shell.Film.SeekTo(Shell.Interface.Player.SeekFractionAt(touchLast));
        }
        else if (ended != Gesture.OnControl && SwipeStep(touchLast - touchStart, Now - touchStartedAt, ScreenSize.Y) is not 0 and var step)
        {
            var before = Shell.Catalog.Person;
            Shell.Catalog.MovePerson(step);
            if (Shell.Catalog.Person != before)
            {
                // The new person starts displaced against the swipe and Update springs it to 0: a
                // step of 1 sets -0.16, so it rises into place from below.
                SetPortalOffset(-step * ArrivalOffset);
            }
        }
    }
}

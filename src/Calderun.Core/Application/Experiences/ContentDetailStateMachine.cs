/*
 * Turns pointer events into card changes without a clock of its own. Enter and exit calls only
 * note what is hovered and since when; the caller must keep calling Update, with times from the
 * same clock, for a preview to appear or to hide after the grace period. SelectSource pins the
 * card at once, after which hovering and Update change nothing visible until Close or Reset.
 */
namespace Calderun.Core.Application.Experiences;

/// <summary>Whether the detail card is hidden, follows the hover or has been pinned by a select.</summary>
public enum ContentDetailVisibilityState
{
    Hidden,
    Preview,
    Pinned,
}

/// <summary>What an operation did to the detail card.</summary>
public enum ContentDetailChange
{
    None,
    Shown,
    Replaced,
    Hidden,
    Pinned,
}

/// <summary>Decides when the floating detail card shows, changes and hides as the pointer moves; times are in seconds.</summary>
public sealed class ContentDetailStateMachine(
    double showDelaySeconds = ContentDetailStateMachine.DefaultShowDelaySeconds,
    double hideGraceSeconds = ContentDetailStateMachine.DefaultHideGraceSeconds)
{
    public const double DefaultShowDelaySeconds = 0.3;
    public const double DefaultHideGraceSeconds = 0.2;
    /// <summary>
    /// Absorbs rounding in the hide test: leaving at 0.1 and updating at 0.3 gives slightly less
    /// than 0.2 in doubles, yet should hide.
    /// </summary>
    private const double Tolerance = 1e-9;

    private ContentDetailData? hoveredSource;
    private double hoveredSince;
    private bool floatHovered;
    /// <summary>
    /// Start of the hide countdown, or null while none is running.
    /// </summary>
    private double? leftAt;

    public double ShowDelaySeconds { get; } = Math.Max(0, showDelaySeconds);

    public double HideGraceSeconds { get; } = Math.Max(0, hideGraceSeconds);

    public ContentDetailVisibilityState State { get; private set; }

    public ContentDetailData? VisibleData { get; private set; }

    private bool IsPinned => State == ContentDetailVisibilityState.Pinned;

    public void EnterSource(ContentDetailData? data, double now)
    {
        if (data is null || IsPinned)
        {
            return;
        }

        // Entering any source stops a running countdown. Entering the same source again keeps its
        // first entry time, so repeated events do not postpone the card.
        leftAt = null;
        if (!data.IsSameSource(hoveredSource))
        {
            (hoveredSource, hoveredSince) = (data, now);
        }
    }

    public void ExitSource(ContentDetailData? data, double now)
    {
        // The exit of one source can arrive after the entry of the next.
        if (data is null || IsPinned || hoveredSource?.IsSameSource(data) == false)
        {
            return;
        }

        hoveredSource = null;
        // With the pointer already on the card no countdown starts here; ExitFloat starts it
        // later.
        if (!floatHovered)
        {
            leftAt = now;
        }
    }

    public void EnterFloat()
    {
        if (State != ContentDetailVisibilityState.Hidden)
        {
            leftAt = null;
            floatHovered = true;
        }
    }

    public void ExitFloat(double now)
    {
        floatHovered = false;
        if (State == ContentDetailVisibilityState.Preview && hoveredSource is null)
        {
            leftAt = now;
        }
    }

    public ContentDetailChange SelectSource(ContentDetailData? data)
    {
        if (data is null || IsPinned)
        {
            return ContentDetailChange.None;
        }

        VisibleData = hoveredSource = data;
        leftAt = null;
        State = ContentDetailVisibilityState.Pinned;
        return ContentDetailChange.Pinned;
    }

    public ContentDetailChange Close()
    {
        if (State == ContentDetailVisibilityState.Hidden)
        {
            return ContentDetailChange.None;
        }

        Reset();
        return ContentDetailChange.Hidden;
    }

    public void Reset()
    {
        VisibleData = hoveredSource = null;
        floatHovered = false;
        leftAt = null;
        State = ContentDetailVisibilityState.Hidden;
    }

    public ContentDetailChange Update(double now)
    {
        if (IsPinned)
        {
            return ContentDetailChange.None;
        }

        // A hovered source takes precedence over hiding. Entered at 5.0 with the default delay, it
        // gives None at 5.2 and a preview at 5.4; until then, a card of another source stays up.
        if (hoveredSource is not null)
        {
            return now - hoveredSince >= ShowDelaySeconds ? Preview(hoveredSource) : ContentDetailChange.None;
        }

        // Without a countdown leftAt is null, which makes the comparison false, so nothing hides.
        if (!floatHovered && now - leftAt + Tolerance >= HideGraceSeconds)
        {
            Reset();
            return ContentDetailChange.Hidden;
        }

        return ContentDetailChange.None;
    }

    private ContentDetailChange Preview(ContentDetailData data)
    {
        // Makes repeated updates over one source report its preview only once.
        if (data.IsSameSource(VisibleData))
        {
            return ContentDetailChange.None;
        }

        var change = State == ContentDetailVisibilityState.Hidden ? ContentDetailChange.Shown : ContentDetailChange.Replaced;
        VisibleData = data;
        State = ContentDetailVisibilityState.Preview;
        return change;
    }
}

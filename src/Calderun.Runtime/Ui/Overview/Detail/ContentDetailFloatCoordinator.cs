/*
 * Feeds pointer events from the registered sources and from the float into one state machine, and
 * shows or hides the float by the changes that come back. Entering and leaving only inform the
 * machine, with the real time where it needs it; OnUpdate then asks what has become due. Clicks
 * and close requests are applied at once. ConfigureForAuthoring supplies the float, and until then
 * changes of state show nothing.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Ui.Overview.Detail;

/// <summary>Opens, pins and closes the detail float as its sources are hovered and clicked. Only biographies open it.</summary>
public sealed class ContentDetailFloatCoordinator : Component
{
    private readonly ContentDetailStateMachine state = new();
    private readonly HashSet<ContentDetailSourceView> sources = [];
    private ContentDetailFloatView? detailFloat;
    private Vector2 personDetailPosition;

    public event Action<ContentDetailData>? PrimaryActionRequested;

    public ContentDetailVisibilityState State => state.State;

    public bool HasPinnedDetail => State == ContentDetailVisibilityState.Pinned;

    public ContentDetailData? VisibleData => state.VisibleData;

    public IEnumerable<TextLabel> Labels => detailFloat?.Labels ?? [];

    public static bool IsPersonBio(ContentDetailSourceView? source) => source?.Data?.SourceType == ContentDetailSourceType.PersonBio;

    /// <summary>
    /// Call once: each call adds another set of handlers to the float, and they are not removed
    /// here.
    /// </summary>
    public void ConfigureForAuthoring(ContentDetailFloatView detailFloat, Vector2 personPosition)
    {
        (this.detailFloat, personDetailPosition) = (detailFloat, personPosition);
        detailFloat.PointerEntered += state.EnterFloat;
        detailFloat.PointerExited += () => state.ExitFloat(Host.Time.RealTime);
        detailFloat.CloseRequested += () => Apply(state.Close());
        detailFloat.PrimaryActionRequested += data => PrimaryActionRequested?.Invoke(data);
    }

    public void Register(ContentDetailSourceView? source)
    {
        // The set makes a repeated registration harmless; without it one click would reach
        // SelectSource twice.
        if (source is not null && sources.Add(source))
        {
            source.PointerEntered += entered => state.EnterSource(BiographyOf(entered), Host.Time.RealTime);
            source.PointerExited += left => state.ExitSource(BiographyOf(left), Host.Time.RealTime);
            source.Selected += selected => Apply(state.SelectSource(BiographyOf(selected)));
        }
    }

    /// <summary>
    /// Resets the machine as well as the view, so that a later update does not act on a source
    /// hovered before the close.
    /// </summary>
    public void CloseImmediate()
    {
        state.Reset();
        detailFloat?.HideImmediate();
    }

    public bool TryClosePinnedDetail()
    {
        if (!HasPinnedDetail)
        {
            return false;
        }

        Apply(state.Close());
        return true;
    }

    protected override void OnUpdate() => Apply(state.Update(Host.Time.RealTime));

    protected override void OnDisable() => CloseImmediate();

    /// <summary>Null for what is to be ignored, which the state machine then does.</summary>
    private ContentDetailData? BiographyOf(ContentDetailSourceView source) =>
        IsActiveAndEnabled && IsPersonBio(source) ? source.Data : null;

    /// <summary>
    /// Runs after the machine has moved on, so VisibleData and HasPinnedDetail already describe the
    /// new state. A change from preview to pinned therefore calls Show again with the same panel
    /// position.
    /// </summary>
    private void Apply(ContentDetailChange change)
    {
        if (change == ContentDetailChange.Hidden)
        {
            detailFloat?.HideImmediate();
        }
        else if (change != ContentDetailChange.None && VisibleData is { } data)
        {
            detailFloat?.Show(data, personDetailPosition, HasPinnedDetail);
        }
    }
}

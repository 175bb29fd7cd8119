using Calderun.Engine.Ui.Events;

namespace Calderun.Runtime.Headset.Ui.Player.Timeline;

/// <summary>Makes one seek of each press on the timeline: the press pauses, a drag previews, and the release seeks.</summary>
public sealed class PlayerProgressSeekHandle : Component, IPressHandler, IDragHandler, IClickHandler
{
    private PlayerTimelineGeometryView? timeline;
    private PlayerUiPresenter? presenter;
    private bool active;

    public void ConfigureForAuthoring(PlayerTimelineGeometryView? timeline, PlayerUiPresenter? presenter) =>
        (this.timeline, this.presenter) = (timeline, presenter);

    public void OnPointerDown(PointerEvent e) => active = FractionAt(e) is { } fraction && presenter?.BeginSeek(fraction) == true;

    public void OnBeginDrag(PointerEvent e)
    {
        if (!active)
        {
            OnPointerDown(e);
        }
    }

    public void OnDrag(PointerEvent e)
    {
        if (active && FractionAt(e) is { } fraction)
        {
            presenter!.PreviewSeek(fraction);
        }
    }

    public void OnEndDrag(PointerEvent e) => Finish(FractionAt(e));

    public void OnPointerUp(PointerEvent e) => Finish(FractionAt(e));

    // The router lets a press through only to what can be clicked; on anything else it would hide the panel.
    void IClickHandler.OnPointerClick(PointerEvent e)
    {
    }

    protected override void OnDisable() => Finish(null);

    private float? FractionAt(PointerEvent e) =>
        timeline is not null && timeline.TryNormalizePointer(e, out var fraction) ? fraction : null;

    private void Finish(float? fraction)
    {
        if (!active)
        {
            return;
        }

        active = false;
        if (fraction is { } target)
        {
            presenter!.CommitSeek(target);
        }
        else
        {
            presenter!.CancelSeek();
        }
    }
}

/*
 * Turns pointer and submit events into events that carry the source itself, so that a listener can
 * read its Data. Bind sets the data and switches input with it, while SetInteractionEnabled
 * switches input alone, so a source can be muted and revived without binding again.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;

namespace Calderun.Runtime.Ui.Overview.Detail;

/// <summary>Something that can be hovered or clicked to see more of it in the detail float. Without data it is silent.</summary>
public sealed class ContentDetailSourceView : Component, IHoverHandler, IClickHandler, ISubmitHandler
{
    private Graphic? raycastGraphic;

    public event Action<ContentDetailSourceView>? PointerEntered;

    public event Action<ContentDetailSourceView>? PointerExited;

    public event Action<ContentDetailSourceView>? Selected;

    public ContentDetailData? Data { get; private set; }

    public void ConfigureForAuthoring(Graphic raycastGraphic)
    {
        this.raycastGraphic = raycastGraphic;
        SetInteractionEnabled(true);
    }

    public void Bind(ContentDetailData? data)
    {
        Data = data;
        SetInteractionEnabled(data is not null);
    }

    public void SetInteractionEnabled(bool enabled)
    {
        Enabled = enabled;
        // Does nothing before ConfigureForAuthoring has supplied a graphic, which allows Bind to
        // be called earlier.
        raycastGraphic?.RaycastTarget = enabled;
    }

    public void OnPointerEnter(PointerEvent e) => Raise(PointerEntered);

    public void OnPointerExit(PointerEvent e) => Raise(PointerExited);

    public void OnPointerClick(PointerEvent e) => Raise(Selected);

    public void OnSubmit() => Raise(Selected);

    private void Raise(Action<ContentDetailSourceView>? handlers)
    {
        // Needed besides the switch, because configuring enables input before anything is bound.
        if (Data is not null)
        {
            handlers?.Invoke(this);
        }
    }
}

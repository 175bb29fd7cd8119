namespace Calderun.Engine.Ui.Events;

/// <summary>Hears a pointer come onto its node or anything under it, and leave again.</summary>
public interface IHoverHandler
{
    void OnPointerEnter(PointerEvent e);

    void OnPointerExit(PointerEvent e);
}

/// <summary>Hears a press begin on its node, and end wherever that is.</summary>
public interface IPressHandler
{
    void OnPointerDown(PointerEvent e);

    void OnPointerUp(PointerEvent e);
}

/// <summary>Hears a press that began and ended on its node.</summary>
public interface IClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>Hears its node being confirmed by a button rather than by a press.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}

/// <summary>Hears its node become, and cease to be, the selected one.</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();
}

/// <summary>Follows a pointer that moves while pressed. A drag takes the press away from any control under the handler.</summary>
public interface IDragHandler
{
    /// <summary>False leaves the drag to a node further up.</summary>
    bool CanDrag => true;

    /// <summary>A press has begun that may or may not become a drag.</summary>
    void OnPossibleDrag()
    {
    }

    void OnBeginDrag(PointerEvent e)
    {
    }

    void OnDrag(PointerEvent e);

    void OnEndDrag(PointerEvent e)
    {
    }
}

/// <summary>Hears a wheel or a stick.</summary>
public interface IScrollHandler
{
    /// <summary>False leaves the scrolling to a node further up.</summary>
    bool CanScroll => true;

    void OnScroll(PointerEvent e);
}

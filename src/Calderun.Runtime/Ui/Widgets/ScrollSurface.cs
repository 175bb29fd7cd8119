using Calderun.Engine.Ui.Events;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>The stick scrolls only while the pointer is on a control. This makes a list's text, pictures and gaps count as one.</summary>
public sealed class ScrollSurface : Component, IClickHandler
{
    public void OnPointerClick(PointerEvent e)
    {
    }
}

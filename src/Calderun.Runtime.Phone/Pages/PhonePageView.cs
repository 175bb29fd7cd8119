using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhoneKit;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Pages;

/// <summary>What every page has: an opaque background and a header with its title and the way back.</summary>
public abstract class PhonePageView : PhonePart
{
    private const float HighestListBottom = 0.66f;
    private const float WidestColumnAspect = 0.85f;

    private readonly RectNode background;

    protected PhonePageView(QorvMobilePlayer shell, Node parent, PhonePage page, Copy title)
        : base(shell)
    {
        Page = page;
        background = parent.AddPanel(Fill(), Background, name: $"{page} page").RectNode;
        background.SetActive(false);
        Root = background.AddRect(Fill(), "Column");
        Header = Root.AddRect(TopBand(96), "Header");
        Header.AddFlatVideoAction(Anchors(0.045f, 0.035f, 0.18f, 0.965f), ("Back", "返回"), shell.Navigation.ClosePhonePage, 25)
            .AddButtonIcon(QorvIconKind.ChevronLeft);
        Header.AddText(Anchors(0.195f, 0, 0.945f, 1), 33, Foreground, copy: title, bold: true);
        Header.AddDivider(Anchors(0.055f, 0, 0.945f, 0.016f));
    }

    public PhonePage Page { get; }

    public RectNode Root { get; }

    public RectNode Header { get; }

    protected bool IsCurrent => Shell.Navigation.Page == Page;

    public void SetActive(bool active) => background.SetActive(active);

    /// <summary>Over a film the phone lies on its side, and the page keeps to a column in the middle.</summary>
    public void FitTo(float screenAspect)
    {
        var margin = MathF.Max(0, 1 - (WidestColumnAspect / screenAspect)) / 2;
        Root.Placement = Anchors(margin, 0, 1 - margin, 1);
    }

    /// <summary>Called with every refresh of the interface while the page is shown.</summary>
    public virtual void Refresh()
    {
    }

    /// <summary>Called when a film that was opened from the page has closed.</summary>
    public virtual void Reload()
    {
    }

    /// <summary>Called when the page is closed or another opens above it.</summary>
    public virtual void Leave()
    {
    }

    /// <summary>Called when the language or the screen has changed, so that the next refresh builds anew.</summary>
    public virtual void Invalidate()
    {
    }

    /// <summary>Called every frame with the fraction of the page that the keyboard covers.</summary>
    public virtual void AvoidKeyboard(float covered)
    {
    }

    /// <summary>Adds an area that scrolls, and answers it with its empty content.</summary>
    internal static (ScrollView Scroll, RectNode Content) CreateScrollContent(Node parent, Placement place, float topInset, string name)
    {
        var viewport = parent.AddRect(place.Inset(new Padding(Top: topInset)), name);
        var content = viewport.AddRect(TopBand(0), "Content");
        viewport.Add(new Image(Color.Clear));
        viewport.Add(new RectMask());
        return (viewport.Add(new ScrollView(content) { ScrollSensitivity = 50 }), content);
    }

    /// <summary>Moves a scrolling area's bottom edge. False when it was there already.</summary>
    internal static bool Lift(ScrollView scroll, float bottom)
    {
        var before = scroll.RectNode.AnchorMin;
        scroll.RectNode.AnchorMin = before with { Y = MathF.Min(bottom, HighestListBottom) };
        return scroll.RectNode.AnchorMin != before;
    }

    protected void ShowPersonPage(PersonDefinition person)
    {
        Shell.Catalog.SelectPersonForBrowse(person);
        Shell.Navigation.OpenPersonPage();
    }

    protected void OpenFilm(PersonDefinition person, ExperienceDefinition film)
    {
        Shell.Catalog.SelectPersonForBrowse(person);
        Shell.Film.OpenExperience(film);
    }
}

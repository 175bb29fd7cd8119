using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Ui.Overview.Experiences;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Browse;

/// <summary>Everything that the scene authors for the catalogue browser. Texts that only follow the language are the scene's.</summary>
/// <param name="OriginalLeft">What gives way while the browser shows.</param>
public sealed record BrowseView(
    Button Toggle,
    QorvSpatialButtonVisualState ToggleVisual,
    IReadOnlyList<Node> OriginalLeft,
    BrowseCenterView Center,
    BrowsePeopleView People);

/// <summary>The panel in the portal's place: the search field over a page of covers.</summary>
public sealed record BrowseCenterView(
    RectNode Root,
    CanvasGroup Group,
    InputField Query,
    Button Clear,
    IReadOnlyList<ExperienceCardView> Covers,
    Node CoverSpinner,
    Node Empty,
    Button Previous,
    Button Next,
    TextLabel Page);

/// <summary>The panel in the person card's place: the two orderings over the list of people.</summary>
public sealed record BrowsePeopleView(
    Node Root,
    Button NewestButton,
    Button MostLikedButton,
    TextLabel MostLikedLabel,
    QorvBoundedScrollView Scroll,
    IReadOnlyList<PersonSlot> Slots);

/// <summary>One of the recycled rows of the list of people.</summary>
public sealed class PersonSlot(
    RectNode rect, Button button, QorvSpatialButtonVisualState visual, Node allIcon, SpatialPlaceholderThumbnail avatar, TextLabel label)
{
    public RectNode Rect => rect;

    public Button Button => button;

    /// <summary>Null in the row "All titles".</summary>
    public PersonDefinition? BoundPerson { get; private set; }

    public string? PersonId => BoundPerson?.id;

    internal void Show(int row, PersonDefinition? person, string name, bool selected)
    {
        rect.AnchoredPosition = new Vector2(0, -(row + 0.5f) * QorvCatalogBrowse.PersonRowHeight);
        rect.SetActive(true);
        visual.SetSelected(selected);
        if (person != BoundPerson)
        {
            BoundPerson = person;
            avatar.ClearContent();
            avatar.ApplyContent(person?.overview?.avatarReference, person?.overview?.avatarMedia);
        }

        allIcon.SetActive(person is null);
        avatar.Node.SetActive(person is not null);
        label.Text = name;
    }

    internal void Hide()
    {
        avatar.ClearContent();
        BoundPerson = null;
        rect.SetActive(false);
    }
}

/*
 * Matches the typed text against the catalogue's browse index and lists people first, then films.
 * Typing, opening the page and Reload all lead to RefreshSearchResults, which rebuilds the list
 * from scratch and then picks the feedback line. ShowMatches adds the rows, whose clicks open the
 * person's page or the film. A search has no effect unless the page is current, so OpenSearch
 * navigates first.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhoneKit;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Pages;

/// <summary>One field, and the people and films that match it.</summary>
public sealed class SearchPage : PhonePageView
{
    private const float ResultsBottom = 0.035f;

    private readonly InputField input;
    private readonly ScrollView scroll;
    private readonly PhoneList results;
    private readonly TextLabel feedback;

    public SearchPage(QorvMobilePlayer shell, Node parent)
        : base(shell, parent, PhonePage.Search, ("Search", "搜索"))
    {
        Copy hint = ("Person, @handle or film", "人物、@账号或影片");
        input = Root.AddInput(AlongTop(0.055f, 0.945f, top: 120, height: 86), "Search field", 30, hint, QorvCatalogBrowseIndex.QueryLimit);
        input.TextChanged += _ => RefreshSearchResults();
        (scroll, var content) = CreateScrollContent(Root, Anchors(0.055f, ResultsBottom, 0.945f, 1), topInset: 220, "Search results");
        results = new PhoneList(content);
        feedback = Root.AddText(AlongTop(0.07f, 0.93f, top: 222, height: 61), 27, Muted);
    }

    public void OpenSearch()
    {
        Shell.Navigation.SetPhonePage(Page);
        // SetPhonePage does nothing when this page is already on show, so the search is run here
        // in its own right.
        RefreshSearchResults();
    }

    public void RefreshSearchResults()
    {
        if (!IsCurrent)
        {
            return;
        }

        // Folded first, so that a handle's full-width at sign goes as the ordinary one does.
        var query = QorvCatalogBrowseIndex.Normalize(input.Text).Trim().TrimStart('@').Trim();
        // Cleared even when the query is empty or the index is missing, so that no rows of an
        // earlier query stay.
        results.ClearContentRows();
        // Input such as "@" is trimmed down to nothing, and then no search runs and the prompt is
        // shown.
        if (query.Length > 0 && Shell.Catalog.BrowseIndex is { } index)
        {
            ShowMatches(index, query);
        }

        scroll.Offset = 0;
        // The order matters: rows silence the line, an empty query asks for input, and the loading
        // text needs a missing index without a failed load.
        feedback.Text = !results.IsEmpty ? ""
            : query.Length == 0 ? Label("Search people and films.", "搜索人物或影片。")
            : Shell.Catalog is { BrowseIndex: null, LoadFailed: false } ? Label("Loading people…", "正在加载人物…")
            : Label("No matches for this search.", "没有找到匹配的人物或影片。");
    }

    public override void Reload() => RefreshSearchResults();

    public override void Leave() => input.Unfocus();

    public override void AvoidKeyboard(float covered) => Lift(scroll, covered + ResultsBottom);

    private void ShowMatches(QorvCatalogBrowseIndex index, string query)
    {
        foreach (var person in index.Persons.Where(person => Matches(person, query)))
        {
            results.AddPersonRow(Resolve(person.name), () => ShowPersonPage(person));
        }

        foreach (var work in index.Filter(query))
        {
            var (person, film) = (work.Person, work.Experience);
            results.AddMobileWorkRow(Resolve(film.title), Resolve(person.name), cover: null, () => OpenFilm(person, film));
        }
    }

    private bool Matches(PersonDefinition person, string query) =>
        QorvCatalogBrowseIndex.Matches(Resolve(person.name), query) || QorvCatalogBrowseIndex.Matches(person.overview.username, query);
}

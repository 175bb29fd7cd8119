using Calderun.Core.Application.Overview;
using Calderun.Core.Domain;
using static Calderun.Core.Application.Overview.ContentDetailPlacementKind;

namespace Calderun.Core.Tests.Application.Overview;

public sealed class OverviewPolicyTests
{
    [Theory]
    [InlineData(0, 0, 0, new[] { 0 })]
    [InlineData(8, 8, 0, new[] { 7, 1 })]
    [InlineData(9, 9, 1, new[] { 7, 2 })]
    public void Eight_films_fit_the_overview_and_the_library_has_pages_of_seven(int films, int objects, int remaining, int[] pages)
    {
        var layout = OverviewLayoutPolicy.Build(new() { experiences = [.. Enumerable.Range(0, films).Select(index => Film($"{index}"))] });

        Assert.Equal((objects, remaining, remaining > 0), (layout.VisibleObjectCount, layout.RemainingCount, layout.ShowViewAll));
        Assert.Equal(
            pages,
            Enumerable.Range(0, OverviewLayoutPolicy.PageCount(layout)).Select(page => OverviewLayoutPolicy.Page(layout, page).Count));
    }

    [Theory]
    [InlineData("MANUAL", "c,a,b,d")]
    [InlineData("newest_first", "b,d,a,c")]
    public void Only_visible_films_are_ordered_and_the_first_stands_in_for_a_hidden_spotlight(string sortMode, string order)
    {
        var hidden = Film("hidden", "2030-01-01");
        hidden.publicationState = "unpublished";
        var layout = OverviewLayoutPolicy.Build(new()
        {
            overview = new()
            {
                experienceSortMode = sortMode,
                spotlightExperienceId = "hidden",
                orderedExperienceIds = ["hidden", "c", "a", "c"],
            },
            experiences =
            [
                hidden, new() { id = "untitled" }, Film("a", "2025-01-01T09:00:00+08:00", 2), Film("b", "2025-01-01T02:00:00Z", 9),
                Film("c", "soon"), Film("d", "2025-01-01T01:00:00Z", 1),
            ],
        });

        Assert.Equal(order.Split(','), layout.AllExperiences.Select(film => film.id));
        Assert.Equal(layout.AllExperiences, layout.SmallCards.Prepend(layout.Spotlight));
    }

    [Theory]
    [InlineData(100, 460, LongContentDisplayState.Short)]
    [InlineData(680.5f, 980, LongContentDisplayState.ExpandedInline)]
    [InlineData(800, 980, LongContentDisplayState.OverflowDetail)]
    public void A_panel_grows_with_its_text_up_to_the_comfortable_height(float text, float panel, LongContentDisplayState state)
    {
        var layout = LongContentLayoutPolicy.Calculate(text, 160, 300, 980);

        Assert.Equal((panel, state), (layout.PanelHeight, layout.State));
    }

    [Fact]
    public void A_detail_float_takes_the_best_safe_place_or_else_the_overlay()
    {
        var tooLarge = Place(OverlayWithinExperienceBounds, safe: true);
        var inward = Place(InwardPlacementWithoutEnteringPersonSafeZone, safe: true);
        var outer = Place(OuterRightPlacementOnlyWhenFullyInsideSafeFov, safe: true);
        var overThePerson = inward with { OverlapsPersonSafeZone = true };

        Assert.Equal(new(inward, false), ExperienceDetailPlacementPolicy.Select([outer, tooLarge, inward]));
        Assert.Equal(new(tooLarge, true), ExperienceDetailPlacementPolicy.Select([overThePerson, tooLarge]));
        Assert.Throws<InvalidOperationException>(() => ExperienceDetailPlacementPolicy.Select([overThePerson]));

        static ContentDetailPlacementCandidate Place(ContentDetailPlacementKind kind, bool safe) =>
            new(kind, 0, 0, default, false, safe, false);
    }

    [Theory]
    [InlineData(-300, 0.125f, -175)]
    [InlineData(100, 0.5f, 0)]
    public void The_panel_moves_toward_the_person_but_not_past(float from, float meters, float to) => Assert.Equal(
        to, ExperienceSpatialAlignmentPolicy.MoveTowardPersonCenter(new(from, 0, 0.001f, 1, 0), meters).HorizontalCanvasUnits, 0.01f);

    private static ExperienceDefinition Film(string id, string published = "", int displayOrder = 0) =>
        new() { id = id, title = new() { en = id }, publishedAtIso8601 = published, displayOrder = displayOrder };
}

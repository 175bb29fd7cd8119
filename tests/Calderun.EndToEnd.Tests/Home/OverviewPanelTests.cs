/*
 * Drives the home overview as a user would, with clicks, hover, wheel and back, and compares what
 * is shown with the state of the views. One test builds a library of nine films to exercise
 * covers, scrolling and paging; the others use the default library for the biography's detail
 * float and for a like the server refuses. Steps within a test build on each other, so their order
 * matters.
 */
using System.Numerics;
using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.Ui.Overview.Experiences;
using Calderun.Runtime.Ui.Widgets;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Home;

public sealed class OverviewPanelTests
{
    [Fact]
    public void Nine_films_show_their_covers_scroll_under_the_wheel_and_make_pages_of_seven_and_two()
    {
        // Declared before the app, so it is disposed after it and the library's files outlive
        // their reader.
        using var folder = new TemporaryFolder();
        using var app = Headset.Start(library: OnePersonWithNineFilms(folder.Path));
        var view = app.Get<ExperienceOverviewView>();
        // One picture from the person card, one from the spotlight and one from the small cards
        // stand for the three places where covers load.
        foreach (var picture in new[] { "Person Card/Avatar Placeholder", "Spotlight/Cover", "Card 7/Cover" })
        {
            app.Until(() => app.Shown(picture).Get<SpatialPlaceholderThumbnail>()!.MainTexture is not null, picture);
        }

        var spotlight = view.SelectedExperienceId;
        // Clicking this point of a card must leave the spotlight's selection as it was.
        app.User.Click(app.Shown("Card 4"), new Vector2(0.5f, 0.9f));
        Assert.Equal(spotlight, view.SelectedExperienceId);

        app.User.Hover(app.Shown("Card 1"));
        // Position 0 is the end of the list. The limit of 40 turns keeps a list that does not move
        // from looping for ever.
        for (var turns = 0; turns < 40 && view.ContentListScrollView!.ScrollView!.VerticalNormalizedPosition > 0; turns++)
        {
            app.User.TurnWheel(-1);
            app.Host.Advance(0.2);
        }

        app.Click("View All");
        app.UntilText("Page 1 of 2 · 9 in total");
        // Nine films at seven to a page give 7 on the first page and 9 - 7 = 2 on the second.
        Assert.Equal(7, view.SmallCards.Count(card => card.Node.ActiveSelf));
        app.Click("Library Bar/Next Page");
        Assert.Equal(2, view.SmallCards.Count(card => card.Node.ActiveSelf));

        app.PressBack();
        // The result is not used; the call is there to require that the spotlight is back after
        // leaving the full list.
        app.Shown("Spotlight/Play");
    }

    [Fact]
    public void The_biography_opens_the_detail_float_only_once_it_has_data_and_back_or_the_next_person_closes_it()
    {
        using var app = Headset.Start();
        var (details, overview) = (app.Scene.Home.Overview.Experiences.Details!, app.Scene.Home.Overview);
        var biography = app.Shown("Person Card/Biography");
        var top = new Vector2(0.5f, 0.98f);

        app.User.Click(biography, top);
        // Half a second gives a float that opens late the time to appear before its absence is
        // checked.
        app.Host.Advance(0.5);
        Assert.Equal((ContentDetailVisibilityState.Hidden, null), (details.State, app.FindShown("Detail Float")));

        // Binding data is the only change between the click that did nothing and the same click
        // that now opens the float.
        overview.PersonCard.Presenter.BioDetailSource!.Bind(
            new ContentDetailData(ContentDetailSourceType.PersonBio, app.CurrentPerson.id, "Ada", "全文", "The whole text", null, null, null));
        app.User.Click(biography, top);
        app.Shown("Detail Float");
        app.PressBack();
        // Back is used up by the float: the state is still PersonActive, so the person was not
        // left.
        Assert.Equal((ContentDetailVisibilityState.Hidden, null, AppState.PersonActive), (details.State, app.FindShown("Detail Float"), app.Bootstrap.State));

        app.User.Click(biography, top);
        app.Shown("Detail Float");
        app.Click("Navigation/Next");
        // Waits only until the change of person has begun, so the float must already be closed by
        // then and not just after the next person arrives.
        app.Until(() => app.Bootstrap.State != AppState.PersonActive);
        Assert.Equal((ContentDetailVisibilityState.Hidden, null), (details.State, app.FindShown("Detail Float")));
    }

    [Fact]
    public void A_like_that_the_server_refuses_is_taken_back_and_can_be_retried()
    {
        using var app = Headset.Start();
        app.SignIn();
        // The like must be known from the server before the click, so that the click starts from a
        // settled state.
        app.Until(() => app.Scene.Services.Relations.IsKnown(QuestPersonRelationKind.Like));
        var like = app.Shown("Person Card/Like");
        var (label, button) = (like.GetInChildren<TextLabel>()!, like.Get<Button>()!);
        var refusal = app.Backend.Faults.Status("PUT /v1/me/likes/people", 503);

        app.User.Click(like);
        // The label alone is not enough; the button must also accept clicks again, or the retry
        // below would have no effect.
        app.Until(() => label.Text == "Retry" && button.Interactable);
        Assert.False(like.Get<QorvSpatialButtonVisualState>()!.IsSelected);

        refusal.Lift();
        app.User.Click(like);
        app.Until(() => label.Text == "Liked" && button.Interactable);

        // An answer held back for an hour keeps the request pending, so the state in between can
        // be read without waiting: the label has already changed to Like and the button is locked.
        app.Backend.Faults.Delay("/v1/me/likes/people", TimeSpan.FromHours(1));
        app.User.Click(like);
        Assert.Equal(("Like", false), (label.Text, button.Interactable));
    }

    /// <summary>
    /// Repeats the person's second film nine times under ids of their own, experience_000001 to
    /// experience_000009, because selection goes by id. The rest of the person stays as described.
    /// </summary>
    private static ContentLibrary OnePersonWithNineFilms(string folder)
    {
        var person = TinyLibrary.Describe().Persons[0];
        var films = Enumerable.Range(1, 9).Select(n => person.Films[1] with { Id = $"experience_{n:D6}" });
        return TinyLibrary.Of(folder, person with { Films = [.. films] });
    }
}

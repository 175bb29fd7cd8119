/*
 * Drives the VR room of the phone app by gaze, trigger and finger: scrolling and choosing films,
 * following a person, the notices a guest gets, and the ways between room, film and flat phone.
 * After EnterRoom or EnterVr, a test either looks at a control and advances the host's time until
 * the dwell presses it, or uses Choose, which clicks at once. Advances of a second or more outlast
 * the dwell, so they also prove that something is not pressed. SignInMeanwhile changes the account
 * without leaving the viewer.
 */
using System.Numerics;
using Calderun.Core.Application.Relations;
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Rendering;
using Calderun.LocalBackend.Library;
using Calderun.Platform.Phone;
using Calderun.Runtime.Phone;
using Calderun.Runtime.Ui.Overview.Experiences;
using Calderun.Testing;
using Calderun.Testing.Backend;
using static Calderun.EndToEnd.Tests.Cardboard.CardboardDriving;

namespace Calderun.EndToEnd.Tests.Cardboard;

public sealed class RoomTests
{
    [Fact]
    public void The_gaze_scrolls_to_a_hidden_film_and_opens_it_and_the_room_comes_back_on_that_film()
    {
        using var folder = new TemporaryFolder();
        using var app = Phone.Start(LibraryOf(folder, [.. Enumerable.Range(1, 6).Select(Film)]));
        app.EnterRoom();
        var works = app.Get<ExperienceOverviewView>();
        // The array starts at 0, so index 4 is the node called "Card 5", which is scrolled out of
        // sight at first.
        var (first, hidden) = (works.SelectedExperienceId, works.SmallCards[4].ExperienceId);
        app.LookAt("Cards/Card 5", y: 0.2f);
        app.Host.Advance(1.2);
        // The dwell has passed, yet nothing was chosen: a card outside the visible part of the
        // list must not react to the gaze.
        Assert.Equal(first, works.SelectedExperienceId);

        // Near zero is the lower end of the strip, so resting there scrolls the list down towards
        // the hidden card.
        app.LookAt("List/Scrollbar/Gaze scroll", y: 0.01f);
        app.Host.Advance(1.2);
        app.LookAt("Cards/Card 5", y: 0.2f);
        app.Host.Advance(1);
        // Choosing a card only selects the film. It opens through the play button.
        Assert.Equal((hidden, null), (works.SelectedExperienceId, app.FilmId));

        app.LookAt("Play video");
        app.Host.Advance(1);
        app.UntilPlaying();
        Assert.Equal(hidden, app.FilmId);
        Assert.Null(app.FindShown("VR room"));

        app.ChooseInPlayer("Next film");
        var watched = app.FilmId;
        app.ChooseInPlayer("Return");
        Assert.NotEqual(hidden, watched);
        // The room returns on the film watched last, not on the one it was left with.
        Assert.Equal((true, watched), (app.Shell.InVrRoom, works.SelectedExperienceId));
    }

    [Fact]
    public void The_room_counts_a_films_minutes_as_the_phone_does()
    {
        using var app = Phone.Start();
        app.Click("Open person");
        Assert.Contains("VR180", app.Texts);
        Assert.DoesNotContain(app.Texts, text => text.Contains(" min", StringComparison.Ordinal));
        app.PressBack();

        app.EnterRoom();
        var room = RunningApp.TextsIn(app.Shown("VR room")).ToList();
        Assert.Contains("Harbour Morning", room);
        // The phone's page gives no minutes for this person's films, so the room must show a dash
        // and not make up a number.
        Assert.Contains("—", room);
        Assert.DoesNotContain(room, text => text.EndsWith(" min", StringComparison.Ordinal));
    }

    [Fact]
    public void A_drag_runs_on_from_the_description_into_the_list_and_only_a_tap_chooses_a_film()
    {
        using var folder = new TemporaryFolder();
        // The sentence is repeated until the description is too long for its box. Otherwise a drag
        // would have nothing to scroll there before it reached the list.
        var wordy = new Text(string.Concat(Enumerable.Repeat("A long day at sea. ", 14)), "海上漫长的一天。");
        var films = Enumerable.Range(1, 6).Select(number => Film(number) with { Description = wordy });
        using var app = Phone.Start(LibraryOf(folder, [.. films]));
        app.EnterRoom();
        var works = app.Get<ExperienceOverviewView>();
        var description = works.SelectedDetailPresenter.DescriptionScrollView!.ScrollView!;
        var list = works.ContentListScrollView!.ScrollView!;
        var first = works.SelectedExperienceId;

        app.LookAt("Spotlight");
        app.User.MoveTo(app.Host.Screen.Size * new Vector2(0.25f, 0.5f));
        app.User.Drag(MouseButtons.Left, new Vector2(0, 20), steps: 1);
        Assert.Equal((true, false), (description.Offset > 1, list.Offset > 1));
        // The short drag moved only the description. The long one uses up what is left of it and
        // carries on into the list, and a sum of zero means both stand at their lower end.
        app.User.Drag(MouseButtons.Left, new Vector2(0, 400));
        Assert.Equal(0, description.VerticalNormalizedPosition + list.VerticalNormalizedPosition, tolerance: 0.001f);

        app.LookAt("Cards/Card 2");
        // A finger held down could still become a drag, so neither the press nor the dwell chooses
        // the card. The release does.
        app.User.Hold(MouseButtons.Left);
        app.Host.Advance(1.5);
        Assert.Equal(first, works.SelectedExperienceId);
        app.User.Hold(MouseButtons.None);
        Assert.Equal(works.SmallCards[1].ExperienceId, works.SelectedExperienceId);
    }

    [Fact]
    public void The_room_tells_a_guest_what_they_cannot_do_until_the_person_changes()
    {
        using var app = Phone.Start();
        app.EnterRoom();
        var works = app.Get<ExperienceOverviewView>();
        (string Film, string Notice)[] refused =
        [
            (TinyLibrary.PaidStory, "Sign in on your phone to watch this film."),
            (TinyLibrary.ShortStory, "This film's phone version is unavailable."),
        ];
        foreach (var (film, notice) in refused)
        {
            // The card is looked up by its film and then addressed by its node name, so the test
            // does not depend on where the film stands in the list.
            app.Choose(works.SmallCards.First(card => card.ExperienceId == film).Node.Name);
            app.Choose("Play video");
            Assert.Contains(notice, app.Texts);
        }

        app.Choose("Person Card/Follow");
        Assert.Contains("Sign in on your phone to use this action.", app.Texts);

        // A notice belongs to the person it was given for, so moving on to the next one must
        // remove it.
        app.Choose("Next  ›");
        Assert.Contains("林小雨", app.Texts);
        Assert.DoesNotContain("Sign in on your phone to use this action.", app.Texts);
        app.UntilPlaying();
        Assert.Equal(1, app.Shell.Surfaces.Portal.Material!.GetFloat("_KeyToRoom"));
        Assert.Null(app.FindShown("Allow"));
    }

    [Theory]
    [InlineData(true, "Sign in on your phone to use this action.")]
    [InlineData(false, "Sign in to like this film.")]
    public void A_sign_in_that_comes_while_in_the_viewer_takes_back_what_asked_for_it(bool inRoom, string asked)
    {
        using var app = Phone.Start();
        if (inRoom)
        {
            app.EnterRoom();
            app.Choose("Person Card/Follow");
        }
        else
        {
            app.EnterVr();
            app.ChooseInPlayer("Like");
        }

        // The request to sign in has to be on screen first. Otherwise its absence afterwards would
        // prove nothing.
        app.UntilText(asked);
        SignInMeanwhile(app);

        Assert.DoesNotContain(asked, app.Texts);
    }

    [Theory]
    [InlineData(true, "This film's phone version is unavailable.")]
    [InlineData(false, "VR needs a phone gyroscope.")]
    public void A_sign_in_leaves_a_notice_that_did_not_ask_for_it(bool inRoom, string told)
    {
        using var app = Phone.Start();
        if (inRoom)
        {
            app.EnterRoom();
            var works = app.Get<ExperienceOverviewView>();
            app.Choose(works.SmallCards.First(card => card.ExperienceId == TinyLibrary.ShortStory).Node.Name);
            app.Choose("Play video");
        }
        else
        {
            // This notice appears on the flat screen, as the viewer cannot start without the
            // sensor. Signing in does not change its cause, so it must stay.
            app.Watch();
            app.Device.System.Features.Remove(SystemFeatures.Gyroscope);
            app.Click("Enter VR");
        }

        app.UntilText(told);
        SignInMeanwhile(app);

        Assert.Contains(told, app.Texts);
    }

    [Fact]
    public void A_steady_look_at_follow_follows_once_although_the_button_locks_while_it_saves()
    {
        using var app = Phone.Start();
        app.SignIn();
        app.EnterRoom();
        var relations = app.Shell.Relations!;

        app.Choose("Person Card/Follow");
        app.Until(() => !relations.IsPending(QuestPersonRelationKind.Follow, app.PersonId));
        // The gaze still rests on the button when it unlocks after saving. If the dwell pressed it
        // now, the follow would be undone, whereas the deliberate click below does undo it.
        app.Host.Advance(1.2);

        Assert.True(relations.Contains(QuestPersonRelationKind.Follow, app.PersonId));
        app.User.Click();
        app.Until(() => !relations.IsPending(QuestPersonRelationKind.Follow, app.PersonId));
        Assert.False(relations.Contains(QuestPersonRelationKind.Follow, app.PersonId));
    }

    [Fact]
    public void What_comes_under_a_resting_gaze_when_the_view_changes_waits_for_the_head_to_move()
    {
        using var app = Phone.Start();
        app.EnterRoom();
        var gaze = app.Shell.Vr.Gaze;

        // The low point on the play button is chosen so that the player's seek control lies under
        // the same gaze once the film opens.
        app.LookAt("Play video", y: 0.1f);
        app.User.Click();
        app.Until(() => gaze.Target?.Button.Node.Name == "Seek");
        app.Host.Advance(1.2);
        Assert.False(gaze.HasFired);

        // Going back puts the play button under the unmoved gaze, and it must not reopen the film
        // however long the gaze rests.
        app.PressBack();
        app.Host.Advance(1.2);
        Assert.True(app.Shell.InVrRoom);

        // A small move of the head is enough, even within the same button, for the dwell to count
        // again.
        app.LookAt("Play video", x: 0.2f);
        app.Host.Advance(1);
        Assert.False(app.Shell.InVrRoom);
    }

    [Fact]
    public void Without_a_room_closing_the_film_leaves_the_viewer()
    {
        // The phone is launched step by step, because the room has to be taken away after the
        // launch and before the viewer is entered.
        using var app = new Phone();
        app.Launch();
        app.Shell.ConfigureVrRoomForBuild(null);
        app.UntilPlaying();
        app.EnterVr();

        app.ChooseInPlayer("Return");

        app.UntilPlaying();
        Assert.Equal((false, null, true), (app.Shell.IsCardboard, app.FilmId, app.IsUpright));
        Assert.NotNull(app.FindShown("Phone tabs"));
    }

    [Fact]
    public void Leaving_from_the_room_restores_portrait_and_the_tabs_even_for_a_film_opened_from_a_page()
    {
        using var app = Phone.Start();
        app.Click("Open person");
        app.Click("Harbour Morning");
        app.UntilPlaying();
        app.Click("Enter VR");
        app.Settle();
        // Closing the film leads to the room, since there is one. Only its own exit leaves the
        // viewer.
        app.Click("Cardboard Viewer/Close");

        app.Choose("Exit VR");
        app.UntilPlaying();
        Assert.Equal((true, false, PhonePage.None), (app.IsUpright, app.Shell.Viewer.IsStereo, app.Page));
        // The turn of the head must not remain in the flat view, and the portal has to be fitted
        // again to the upright screen's proportions.
        Assert.Equal(Quaternion.Identity, app.Shell.Viewer.Node.Rotation);
        var portal = app.Shell.Surfaces.Portal.Node.LocalScale;
        Assert.Equal(app.Shell.Viewer.Aspect, portal.X / portal.Y, tolerance: 0.01f);

        app.Click("Phone tabs/Me");
        Assert.NotNull(app.FindShown("Phone tabs"));
    }

    /// <summary>As a stored session that is restored late does, the account signs in without the phone's form.</summary>
    private static void SignInMeanwhile(Phone app)
    {
        var account = app.Shell.Account!;
        var key = $"android_email_{Guid.NewGuid():N}";
        // The code must be requested before it can be read from the backend's mail, and the new
        // key keeps this request apart from earlier ones.
        app.Host.Run(() => account.RequestMobileEmailCodeAsync(TinyLibrary.Subscriber, key, default));
        Assert.True(app.Host.Run(() => account.SignInWithMobileEmailAsync(TinyLibrary.Subscriber, app.Backend.EmailedCode(TinyLibrary.Subscriber)!, default)));
        Assert.True(app.Shell.IsSignedIn);
    }
}

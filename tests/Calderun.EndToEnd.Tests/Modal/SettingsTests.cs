/*
 * Checks the headset's settings page: that changes apply at once, survive a restart, and are
 * reported when they cannot be saved. Tests press the modal's buttons and then read the labels,
 * the running scene or SavedSettings, which flushes pending changes before loading the file.
 * LaunchToHome stands for a restart on the same data. The tests of followed-only also depend on
 * the account, since the choice means something different for a guest, a follower, a viewer who
 * follows nobody and a session still waiting to be restored.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Interaction;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Text;
using Calderun.Engine.Ui;
using Calderun.Runtime.Settings;
using Calderun.Scenes.Headset;
using Calderun.Testing.Backend;
using SkiaSharp;

namespace Calderun.EndToEnd.Tests.Modal;

public sealed class SettingsTests
{
    /// <summary>
    /// Used both to make the refresh fail and to count its attempts.
    /// </summary>
    private const string SessionRefresh = "/session/refresh";
    /// <summary>
    /// Logged when an attempt to restore the account has ended, so a growing count means that the
    /// latest attempt has its answer.
    /// </summary>
    private const string RestoreEnded = "QORV_PHASE3_ACCOUNT_RESTORE";

    [Fact]
    public void Language_sound_and_subtitles_change_at_once_and_survive_a_restart_without_undoing_each_other()
    {
        using var app = Headset.Start();
        app.Press("Navigation/Settings");
        app.Press("Modal/Subtitles");
        app.Press("Modal/Portal Sound");
        app.Press("Modal/Language");
        Assert.Equal("English", app.TextOf("Language/Value"));
        // The language starts at System, so the first press gives English and the second Chinese,
        // which the title and status must show without a restart.
        app.Press("Modal/Language");
        Assert.Equal("设置", app.TextOf("Modal/Header/Title"));
        Assert.StartsWith("版本", app.TextOf("Modal/Status"), StringComparison.Ordinal);
        app.Press("Modal/Image Cache");
        app.UntilText("已清除");
        AssertApplied();

        app.LaunchToHome();

        AssertApplied();
        using var font = new SKFont(SKFontManager.Default.MatchFamily(Font.DefaultFamily));
        // Line breaks become spaces because a font need not have a glyph for them, and the check
        // asks for a glyph for every character.
        var texts = app.Scene.Home.Navigation.GetAllInChildren<TextLabel>().Select(label => label.Text.Replace('\n', ' '));
        Assert.All(texts, text => Assert.True(font.ContainsGlyphs(text), text));

        // Run before and after the restart, so both are held to the same state. The person's
        // translated name shows that the content changes language along with the labels.
        void AssertApplied()
        {
            Assert.False(app.Scene.Portal.Presence.PortalSoundEnabled);
            Assert.False(app.Scene.Story.Subtitles.SubtitlesEnabled);
            Assert.Equal("登录", app.TextOf("Navigation/Account/Label"));
            app.UntilText("海港镇");
        }
    }

    [Theory]
    [InlineData("Language", "System")]
    [InlineData("Portal Sound", "On")]
    public void A_setting_that_cannot_be_saved_stays_as_it_was_and_the_page_says_so_until_a_save_succeeds(string setting, string value)
    {
        using var app = Headset.Start();
        // A folder with the settings file's name plus .tmp occupies the place that saving needs,
        // so each save fails until it is removed.
        var obstacle = Directory.CreateDirectory(Path.Combine(app.DataFolder, QorvFrontendSettingsJsonRepository.DefaultFileName + ".tmp"));
        app.Press("Navigation/Settings");

        app.Press($"Modal/{setting}");
        Assert.Contains(value, app.TextOf($"{setting}/Value"), StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith("Couldn't save", app.TextOf("Modal/Status"), StringComparison.Ordinal);

        obstacle.Delete();
        app.Press($"Modal/{setting}");
        // The version is the usual status, so its return shows that the successful save removed
        // the warning.
        Assert.Equal($"Version {app.Host.Package.Version}", app.TextOf("Modal/Status"));
    }

    [Fact]
    public void Followed_only_for_the_development_fixture_keeps_the_word_that_it_could_not_be_saved()
    {
        using var app = Headset.Start();
        var account = app.Scene.Services.Account;
        // The fixture has to be allowed by this configuration before the sign-in below can
        // succeed.
        account.ConfigureForAuthoring(
            ProductionOrigins.Default.Account, "", "", "", "", HeadsetServices.PlatformAppId, "v1/auth/meta/session", allowDevelopmentFixture: true);
        Assert.True(app.Host.Run(() => account.SignInWithDevelopmentFixtureAsync(default)).Succeeded);
        Directory.CreateDirectory(Path.Combine(app.DataFolder, QorvFrontendSettingsJsonRepository.DefaultFileName + ".tmp"));
        app.Press("Navigation/Settings");

        app.Press("Modal/Followed Only");
        // The word must last beyond the moment of the press, so a second passes before the status
        // is read.
        app.Host.Advance(1);

        Assert.Equal("Off", app.TextOf("Followed Only/Value"));
        Assert.StartsWith("Couldn't save", app.TextOf("Modal/Status"), StringComparison.Ordinal);
    }

    [Fact]
    public void Following_first_and_followed_only_lead_to_the_followed_person_now_and_after_a_restart()
    {
        using var app = Headset.Start();
        app.SignInAndRelate((QuestPersonRelationKind.Follow, TinyLibrary.EmptyPerson));
        app.Press("Navigation/Settings");

        // The first press moves the order to Random, and the second to the one that puts followed
        // people first.
        app.Press("Modal/Person Order");
        Assert.Equal("Random", app.TextOf("Person Order/Value"));
        app.Press("Modal/Person Order");
        app.Until(() => app.Bootstrap is { State: AppState.PersonActive, CurrentPerson.id: TinyLibrary.EmptyPerson });
        app.Press("Modal/Followed Only");
        UntilApplied();

        app.LaunchToHome();

        UntilApplied();
        app.Press("Navigation/Account");
        app.Press("Modal/Sign Out");
        // Without an account there is nobody to filter by: all three people return and the stored
        // choice is switched off.
        app.Until(() => app.Bootstrap.NavigationCount == 3);
        Assert.False(app.SavedSettings.followedPeopleOnly);

        // One person is left to navigate to, and that person is both first in the order and on
        // show.
        void UntilApplied() => app.Until(() =>
            app.Bootstrap is { NavigationCount: 1, PersonIds: [TinyLibrary.EmptyPerson, ..], CurrentPerson.id: TinyLibrary.EmptyPerson });
    }

    [Fact]
    public void A_person_who_comes_in_behind_the_open_settings_is_dimmed_and_deaf_like_the_one_before()
    {
        using var app = Headset.Start();
        app.SignInAndRelate((QuestPersonRelationKind.Follow, TinyLibrary.EmptyPerson));
        // If the followed person is already on show, moves on to someone else, as otherwise nobody
        // would come in behind the modal.
        if (app.CurrentPerson.id == TinyLibrary.EmptyPerson)
        {
            app.Press("Navigation/Next");
            app.Until(() => app.Scene.Home.Visibility is { IsFullyVisible: true, ActivePerson.id: not TinyLibrary.EmptyPerson });
        }

        var overview = app.Scene.Home.Overview;
        CanvasGroup[] groups = [overview.PersonCard.Group, overview.Experiences.Group];
        app.Press("Navigation/Settings");
        app.Press("Modal/Person Order");
        app.Press("Modal/Person Order");

        var brightest = 0f;
        app.Until(() =>
        {
            // Keeps the highest opacity seen at each check of the condition, so a brief flash
            // while the people change is caught even if the panels end up dim.
            brightest = Math.Max(brightest, groups.Max(group => group.Alpha));
            return app.Scene.Home.Visibility is { IsFullyVisible: true, ActivePerson.id: TinyLibrary.EmptyPerson };
        });
        // Equality works both ways: more than 0.42 means that a panel flashed, and less that it
        // was never seen at its dimmed level.
        Assert.Equal(0.42f, brightest);
        Assert.All(groups, group => Assert.Equal((0.42f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts)));

        app.Press("Modal/Close");
        Assert.All(groups, group => Assert.Equal((1f, true), (group.Alpha, group.BlocksRaycasts)));
    }

    [Fact]
    public void Followed_only_asks_a_guest_to_sign_in_and_offers_everyone_to_a_viewer_who_follows_nobody()
    {
        using var app = Headset.Start();
        app.Press("Navigation/Settings");
        app.Press("Modal/Followed Only");
        Assert.Equal((Level1ModalState.Account, "Sign in to use this feature."), (app.Modal.ModalState, app.TextOf("Modal/Status")));
        // A guest is led to the account page instead, and the choice must not be stored as if it
        // had been made.
        Assert.False(app.SavedSettings.followedPeopleOnly);

        app.PressBack();
        // No relations are given, so this viewer is signed in but follows nobody.
        app.SignInAndRelate();
        app.Press("Navigation/Settings");
        app.Press("Modal/Followed Only");
        app.UntilText("You aren't following anyone yet.");
        // The choice stays on, yet all three people remain within reach, as filtering by no
        // follows would leave nobody to show.
        Assert.Equal((true, 3), (app.SavedSettings.followedPeopleOnly, app.Bootstrap.NavigationCount));

        // The hint is itself a button, and pressing it switches the filter off.
        app.Press("Followed Only/Hint");
        Assert.False(app.SavedSettings.followedPeopleOnly);
    }

    [Fact]
    public void Followed_only_is_kept_while_the_stored_session_waits_to_be_restored()
    {
        using var app = Headset.Start();
        var outage = LaunchWithFollowedOnlyAndASessionThatCannotRefresh(app);
        app.Press("Navigation/Account");

        app.UntilText("Reconnecting to your account…");
        Assert.True(app.SavedSettings.followedPeopleOnly);
        outage.Lift();

        // The account tries again on its own back-off. Its clock runs on only once an attempt has had its answer, as a real one does.
        for (var second = 0; second < 120 && app.FindShown("Hub Page") is null; second++)
        {
            // Both counts are taken before the clock moves, so that an attempt sent during this
            // second can be told from earlier ones.
            var (sent, ended) = (app.Backend.CountRequests(SessionRefresh), app.Host.Logged(RestoreEnded).Count);
            app.Host.Advance(1, frameSeconds: 1);
            if (app.Backend.CountRequests(SessionRefresh) > sent)
            {
                app.Until(() => app.Host.Logged(RestoreEnded).Count > ended);
            }
        }

        app.Shown("Hub Page");
        // With the session back, the kept choice must filter again, leaving the one followed
        // person.
        app.Until(() => app.Bootstrap.NavigationCount == 1);
    }

    [Fact]
    public void Followed_only_is_kept_while_the_stored_session_waits_even_where_no_follows_are_known()
    {
        using var app = Headset.Start();
        LaunchWithFollowedOnlyAndASessionThatCannotRefresh(app);
        // Waits until the restore is known to be pending, since taking the relations away earlier
        // would test another state. The outage is never lifted here.
        app.Until(() => app.Scene.Services.Account.IsRestorePending);

        // Relations that serve no account leave the modal to judge by the session alone, which is not yet a guest's.
        app.Scene.Services.Relations.Configure(null, null);
        // Gives the modal time to react to the change; the choice would have to be dropped within
        // this second.
        app.Host.Advance(1);

        Assert.True(app.SavedSettings.followedPeopleOnly);
    }

    [Fact]
    public void The_open_modal_keeps_clicks_from_the_panels_and_back_leaves_it_step_by_step()
    {
        using var app = Headset.Start();
        var person = app.CurrentPerson;
        app.Press("Navigation/Settings");
        app.Press("Modal/Controls Help");

        // Uses Click rather than Press, because Press would wait for buttons that must not answer
        // while the modal is open.
        app.Click("Spotlight/Play");
        app.Click("Person Card/Like");
        app.User.Click(app.Scene.Home.Navigation.Next);
        Assert.Equal((AppState.PersonActive, person, true), (app.Bootstrap.State, app.CurrentPerson, app.Modal.ControlsHelpVisible));

        // Called twice, to take the headset off and put it on again. The modal's buttons must stop
        // answering in between and come back with the help page still open.
        app.TakeOffOrPutOn();
        app.Until(() => !app.CanPress("Modal/Close"));
        app.TakeOffOrPutOn();
        app.Until(() => app.CanPress("Modal/Close"));
        app.UntilHome();

        // The first press goes from the help to the settings page, and the second closes the
        // modal.
        app.PressBack();
        app.Shown("Settings Page");
        app.PressBack();
        Assert.Null(app.FindShown("Modal"));
        // The same button that was deaf behind the modal answers again and asks the guest to sign
        // in.
        app.Press("Person Card/Like");
        app.UntilText("Sign in to use this feature.");
    }

    /// <summary>A follower who chose followed-only starts again once their token has run out and the server cannot renew it.</summary>
    private static Fault LaunchWithFollowedOnlyAndASessionThatCannotRefresh(Headset app)
    {
        // The order matters: the lifetime is set before signing in so that the token gets it, and
        // the outage before the relaunch so that renewal fails. Moving the backend's clock 30
        // minutes on then puts the token well past its 5.
        app.Backend.Options.AccessTokenLifetime = TimeSpan.FromMinutes(5);
        app.SignInAndRelate((QuestPersonRelationKind.Follow, TinyLibrary.EmptyPerson));
        app.Press("Navigation/Settings");
        app.Press("Modal/Followed Only");
        var outage = app.Backend.Faults.Status(SessionRefresh, 503);
        app.Backend.ClockOffset = TimeSpan.FromMinutes(30);
        app.LaunchToHome();
        // Handed back so that the caller decides when, if at all, the server recovers.
        return outage;
    }
}

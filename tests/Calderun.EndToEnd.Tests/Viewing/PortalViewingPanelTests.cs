/*
 * Drives the portal viewing sheet and its bar by clicks on named controls, and reads the outcome
 * from the shown texts, the application state and the controller. Each test calls Start, which
 * launches the program and waits for home, and then OpenSetup before it presses anything on the
 * sheet. PauseOnTheBar waits for a clip that can be continued and holds it still, so that the bar
 * can be examined. The app field is filled by Start and released by Dispose.
 */
using System.Numerics;
using Calderun.Core.Application.Interaction;
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Presence.Viewing;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Runtime.Localization;
using Calderun.Scenes;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Viewing;

public sealed class PortalViewingPanelTests : IDisposable
{
    private readonly TemporaryFolder folder = new();
    private Headset app = null!;

    private PortalViewingController Viewing => app.Scene.PortalViewing;

    /// <summary>
    /// The app is disposed inside the using block, so it lets go of its library before the folder
    /// is removed, and the folder is removed even if that throws. The null check covers a test that
    /// failed before Start had created the app.
    /// </summary>
    public void Dispose()
    {
        using (folder)
        {
            app?.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_guest_starts_with_all_films_pauses_on_the_bar_and_continues_with_the_ordinary_player(VideoPlayerKind player)
    {
        Start(player);
        OpenSetup();
        Press("Durations/Option 4");
        Press("Ranges/Option 3");
        app.UntilText("Continue free mode");
        Press("Portal Setup/Start");

        PauseOnTheBar();
        app.UntilText("QORV · Full video · All");
        // The timeline belongs to the ordinary player. Its absence here gives meaning to its
        // appearance after Continue is pressed.
        Assert.Null(app.FindShown("Player Glass/Timeline"));
        Press("Portal Bar/Follow");
        app.UntilText("Go back to sign in");
        // The language changes while the bar is on display, so texts that are already shown have
        // to be translated in place.
        app.Host.Strings.SetPreference(QorvLanguagePreference.SimplifiedChinese);
        app.UntilText("QORV · 完整视频 · 全部");
        app.UntilText("继续播放");

        // Read before the press, because the same clip must go on as the selected experience once
        // portal viewing is no longer active.
        var clip = Viewing.CurrentExperienceId;
        Press("Portal Bar/Continue");
        app.Shown("Player Glass/Timeline");
        Assert.Equal((AppState.StoryPlaying, clip, false), (app.Bootstrap.State, app.Bootstrap.SelectedExperienceId, Viewing.IsActive));
        Assert.Null(app.FindShown("Portal Bar"));
        app.Scene.Encounter.Layout.AssertAllPosesUnchanged();
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void A_pause_at_the_very_end_of_a_clip_holds_back_the_next_one_until_resume_is_pressed(VideoPlayerKind player)
    {
        Start(player);
        OpenSetup();
        Press("Durations/Option 4");
        Press("Portal Setup/Start");
        PauseOnTheBar();
        var (clip, story) = (Viewing.CurrentExperienceId, app.Get<EngineVr180StoryRuntime>());

        // The seek is tried again until the story accepts it. It must not resume playback, or the
        // clip would run out by itself and the pause would no longer be what is tested.
        app.Until(() => story.TrySeekNormalized(1, resumeAfterSeek: false));
        app.Until(() => !Viewing.CanContinue);
        // Gives a next clip that starts by mistake a second in which to show itself.
        app.Host.Advance(1);
        Assert.Equal((clip, true), (Viewing.CurrentExperienceId, Viewing.UserPaused));

        // The same button now resumes. As the clip has nothing left to play, resuming has to lead
        // to a different clip that is really running.
        Press("Portal Bar/Pause");
        app.Until(() => Viewing.CurrentExperienceId != clip && story.ActualPlaybackRunning);
    }

    [Fact]
    public void The_sheet_takes_the_place_of_the_browser_and_its_sign_in_opens_the_account_page()
    {
        Start();
        app.Click("Utility Row/Browse and search");
        app.Shown("Browse People");
        OpenSetup();
        Assert.False(app.Bootstrap.IsCatalogBrowseActive);
        // The sheet offers a guest no sign-in at first; the control is there to press only after
        // range option 4 has been chosen.
        Assert.Null(app.FindShown("Portal Setup/Sign In"));

        Press("Ranges/Option 4");
        Press("Portal Setup/Sign In");

        Assert.Equal(Level1ModalState.Account, app.Scene.Modal.Controller.ModalState);
        Assert.Null(app.FindShown("Portal Setup"));
    }

    [Fact]
    public void The_panels_behind_the_sheet_take_no_clicks_until_the_back_button_has_closed_it()
    {
        Start();
        OpenSetup();
        app.User.Click(app.Shown("Spotlight/Play"), new Vector2(0.9f, 0.5f));
        // Half a second is left for the click to take effect, so that a story opened through the
        // sheet would already have changed the state.
        app.Host.Advance(0.5);
        Assert.Equal((AppState.PersonActive, true), (app.Bootstrap.State, app.Scene.Player.PortalViewing.SetupOpen));

        app.PressBack();
        Assert.Null(app.FindShown("Portal Setup"));
        // The home panels take input again only some time after the sheet has closed, and a click
        // made sooner would be lost.
        app.Until(() => app.Scene.Home.Overview.Experiences.Group.Interactable);
        app.Click("Spotlight/Play");
        app.Until(AppState.StoryPlaying);
    }

    [Fact]
    public void An_empty_range_brings_the_sheet_back_and_a_person_followed_from_the_bar_fills_it()
    {
        Start();
        app.SignIn();
        OpenSetup();
        // The account follows nobody yet, so this range is empty. The end of the test enters the
        // same range again, and by then it holds the one person followed from the bar.
        Press("Ranges/Option 3");
        Press("Portal Setup/Start");
        app.UntilText("No playable content in this range");

        Press("Durations/Option 4");
        Press("Ranges/Option 1");
        Press("Portal Setup/Start");
        PauseOnTheBar();
        var (person, relations) = (Viewing.CurrentPerson!, app.Scene.Services.Relations);
        // While this fault stands, the follow is refused and the bar has to say so. After it is
        // lifted, the same button must work at the second press.
        var fault = app.Backend.Faults.Status(person.id, 503);
        Press("Portal Bar/Follow");
        app.UntilText("Could not update follow");
        fault.Lift();
        Press("Portal Bar/Follow");
        // Waits for the request to settle as well as for the text, so that the range entered next
        // already counts this person.
        app.Until(() => app.Texts.Contains("Following") && !relations.IsPending(QuestPersonRelationKind.Follow, person.id));
        Press("Portal Bar/Back");
        app.Until(() => !Viewing.IsActive);

        OpenSetup();
        Press("Ranges/Option 3");
        Press("Portal Setup/Start");
        app.Until(() => Viewing.CanContinue);
        Assert.Equal(person.id, Viewing.CurrentPerson!.id);
    }

    [Theory]
    [InlineData("en-US", "No playable content in this range. Choose another range or go back.")]
    [InlineData("zh-CN", "此范围暂时没有可播放内容。请换一个范围，或返回。")]
    public void The_notice_of_an_empty_range_reads_in_even_lines_and_leaves_no_word_or_two_alone(string locale, string notice)
    {
        Start(locale: locale);
        app.SignIn();
        OpenSetup();
        Press("Ranges/Option 3");
        Press("Portal Setup/Start");
        app.UntilText(notice);

        var layout = app.Shown("Portal Setup/Copy").Get<TextLabel>()!.Layout;
        var lines = layout.Lines.ToArray();
        foreach (var line in lines)
        {
            var shown = string.Concat(layout.Shaped[line.Start..line.End].ToArray().Select(character => character.Value));
            // Chinese puts no spaces between words, so its letters are counted instead, and
            // IsLetter leaves punctuation out. Either way a line needs at least three.
            var words = locale == "zh-CN" ? shown.Count(char.IsLetter) : shown.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
            Assert.True(words > 2, $"The line \"{shown}\" holds only {words} words.");
            // Each line must reach three quarters of the widest one: if that is 400 wide, a line
            // of 290 fails. The range has no upper end because only short lines are unwanted.
            Assert.InRange(line.Width, lines.Max(other => other.Width) * 0.75f, float.PositiveInfinity);
        }
    }

    [Theory]
    [MemberData(nameof(Headset.BothPlayers), MemberType = typeof(Headset))]
    public void After_every_film_has_failed_the_sheet_can_start_again(VideoPlayerKind player)
    {
        Start(player);
        app.Until(() => app.Scene.Portal.Presence.ActualPlaybackRunning);
        // One fault for the only film of each person, so that no film is left to fall back on and
        // the range runs dry.
        var faults = app.Bootstrap.Persons
            .Select(person => app.Backend.Faults.Status($"/{person.experiences[0].media.backendMediaId}/playback-sessions", 404))
            .ToList();
        OpenSetup();
        Press("Portal Setup/Start");
        app.UntilText("No playable content in this range");
        // This flag is up while a first clip loads, as the test of the loading bar shows, and must
        // be down again once the sheet has returned.
        Assert.False(app.Scene.Input.Router.PlaybackRecoveryVisible);

        faults.ForEach(fault => fault.Lift());
        Press("Portal Setup/Start");
        app.Until(() => Viewing.CanContinue);
    }

    [Fact]
    public void The_bar_leads_back_while_the_first_clip_is_still_loading()
    {
        Start();
        app.Until(() => app.Scene.Portal.Presence.ActualPlaybackRunning);
        OpenSetup();
        // No byte of the answer arrives, so the first clip keeps loading for as long as the test
        // needs it to.
        app.Backend.Faults.Stall("/playback-sessions", afterBytes: 0);
        Press("Portal Setup/Start");
        Assert.True(app.Scene.Input.Router.PlaybackRecoveryVisible);

        // Entering the story's transition hides the panel, so a bar called up before it would be gone under the press.
        app.Until(AppState.TransitionToStory);
        CallUpTheBar();
        Press("Portal Bar/Back");

        app.Until(() => Viewing.State == PortalViewingState.Idle);
        Assert.Equal((AppState.PersonActive, ""), (app.Bootstrap.State, Viewing.CurrentExperienceId));
    }

    /// <summary>Every person has one long film, so that no clip ends under the pointer.</summary>
    private void Start(VideoPlayerKind player = VideoPlayerKind.Native, string locale = "en-US")
    {
        var persons = TinyLibrary.Describe().Persons;
        var film = persons[0].Films[0] with { Comments = [] };
        // Each person gets a copy of the same film under an id of its own, experience_000020 for
        // the first and experience_000021 for the second, so that a change of clip can be told
        // from the id.
        var withOneFilm = persons.Select((person, n) => person with { Films = [film with { Id = $"experience_00002{n}" }] });
        app = new Headset(new SceneSettings { Player = player }, TinyLibrary.Of(folder.Path, withOneFilm));
        app.Launch(locale);
        app.UntilHome();
    }

    /// <summary>
    /// Waits until the router allows input and the button is interactable, because the click is
    /// made once and not repeated. It returns with the sheet on display.
    /// </summary>
    private void OpenSetup()
    {
        app.Until(() => app.Scene.Input.Router.CatalogBrowseInputAllowed && app.Scene.Home.Navigation.PortalViewing.Button.IsInteractable);
        app.Click("Utility Row/Portal Viewing");
        app.Shown("Portal Setup");
    }

    private void PauseOnTheBar()
    {
        app.Until(() => Viewing.CanContinue);
        CallUpTheBar();
        Press("Portal Bar/Pause");
        app.UntilText("Resume");
    }

    /// <summary>
    /// The bar must be hidden beforehand, or its later appearance would not be due to this click.
    /// The pointer is first moved to a fixed point, away from wherever the last press left it.
    /// </summary>
    private void CallUpTheBar()
    {
        Assert.Null(app.FindShown("Portal Bar"));
        app.User.MoveTo(new Vector2(20, 20));
        app.User.Click();
    }

    /// <summary>
    /// The control must be on display before the wait for raycasts begins; a click made while the
    /// layer ignores them would be lost without an error.
    /// </summary>
    private void Press(string path)
    {
        var control = app.Shown(path);
        app.Until(() => app.Scene.Player.UiLayer.RaycastEnabled);
        app.User.Click(control);
    }
}

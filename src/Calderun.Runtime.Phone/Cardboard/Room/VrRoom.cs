using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.Overview;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Phone.Playback;
using Calderun.Runtime.Ui.Overview;

namespace Calderun.Runtime.Phone.Cardboard.Room;

/// <summary>The living room that the viewer shows between films: the current person's clip, their two cards, and the ways on.</summary>
public sealed partial class VrRoom : PhonePart
{
    private readonly InMemoryPersonPreferenceService preferences = new();
    private readonly LocalExperienceAccessResolver access = new();
    private string feedback = "";
    private bool feedbackAsksToSignIn;

    /// <summary>Whether the room, and not a film, is what cardboard mode shows.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Closes the film, and opens the room on it.</summary>
    public void EnterVrRoom()
    {
        var filmId = Shell.Film.Experience?.id;
        randomPlay.StopRandomPlay();
        Shell.Vr.ResetVrInteraction();
        IsActive = true;
        Shell.Navigation.ClearPages();
        Shell.Gestures.Stop();
        Shell.Catalog.ShowPerson();

        // The card takes a film that it does not list for an error.
        if (Shell.Catalog.Person is { } person && OverviewLayoutPolicy.Build(person).AllExperiences.Any(film => film.id == filmId))
        {
            scenery.WorksCard.SelectExperience(filmId);
        }
    }

    public void Leave() => IsActive = false;

    /// <summary>Gives both cards to the current person.</summary>
    public void BindVrRoom()
    {
        feedback = "";
        if (!IsActive || Shell.Catalog.Person is not { } person)
        {
            return;
        }

        var (userId, locale) = (Shell.IsSignedIn ? Shell.Account?.Session?.AccountId : "", Host.Strings.CurrentLocale);
        scenery.PersonCard.Bind(person, QorvContentLocale.ToLegacyLocale(locale), userId, preferences);
        scenery.WorksCard.Bind(person, userId, access, locale);
        PersonOverviewTypography.Apply([.. scenery.PersonCard.Labels, .. scenery.WorksCard.Labels]);
    }

    public void RefreshVrRoom()
    {
        var isShown = Shell is { InVrRoom: true, CalibrationActive: false };
        root.SetActive(isShown);
        backdrop.Enabled = isShown;
        if (!isShown)
        {
            return;
        }

        var hasPerson = Shell.Catalog.Person is not null;
        var hasFilm = hasPerson && scenery.WorksCard.SelectedExperience is not null;
        navigation.SetActive(!randomPlay.IsSetupOpen);
        scenery.PersonCard.Node.SetActive(!randomPlay.IsSetupOpen && hasPerson);
        scenery.WorksCard.Node.SetActive(!randomPlay.IsSetupOpen && hasFilm);
        randomSetup.RefreshRandomOptions();
        (previous.Interactable, next.Interactable) = (HasNeighbour(-1), HasNeighbour(1));
        (play.Interactable, random.Interactable) = (hasFilm, hasPerson);
        var message = feedback.Length > 0 ? feedback : Shell.Status;
        notice.Text = randomPlay.IsSetupOpen ? "" : message;
        randomSetup.ShowNotice(randomPlay.IsSetupOpen ? message : "");
    }

    /// <summary>Drops the message shown in place of the status when it asked the viewer to sign in, for the next refresh.</summary>
    public void ForgetSignInNotice() => feedback = feedbackAsksToSignIn ? "" : feedback;

    /// <summary>Shows a message in place of the status, until it is set to nothing or the person changes.</summary>
    /// <param name="asksToSignIn">Whether it tells the viewer to sign in, which a change of account makes over.</param>
    public void SetRoomNotice(string text, bool asksToSignIn = false)
    {
        (feedback, feedbackAsksToSignIn) = (text, asksToSignIn);
        Shell.RefreshInterface();
    }

    private bool HasNeighbour(int step) => Shell.Catalog.AdjacentPortalPerson(step) is { } person && person != Shell.Catalog.Person;

    private void OpenRoomFilm(ExperienceDefinition? film)
    {
        if (film is null)
        {
            return;
        }

        if (MobileVariants.FindMobileFilmVariant(film) is null)
        {
            SetRoomNotice(Label("This film's phone version is unavailable.", "这部影片的手机版暂未上线。"));
        }
        else if (PhoneFilm.IsPaid(film) && !Shell.IsSignedIn)
        {
            SetRoomNotice(Label("Sign in on your phone to watch this film.", "请在手机界面登录后观看。"), asksToSignIn: true);
        }
        else
        {
            Shell.Film.PlayFilm(film, startAt: 0);
        }
    }

    private void PressRoomRelation(Action click)
    {
        if (Shell.IsSignedIn)
        {
            click();
        }
        else
        {
            SetRoomNotice(Label("Sign in on your phone to use this action.", "请在手机界面登录后操作。"), asksToSignIn: true);
        }
    }
}

/*
 * Steps the feed from person to person and puts the one it lands on on screen. Stepping, picking
 * from a list and turning on the followed filter all go through SelectPerson, which moves the
 * cursor in personCatalog and then calls ShowPerson to close any film and swap the portal clip.
 * FollowingOnly narrows the steps to the people ResolveFollowedPeople returns, and is cleared when
 * that leaves nobody to show.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Application.People;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.Runtime.Phone.Playback;

namespace Calderun.Runtime.Phone.Services;

// The current person, and the steps from one to the next.
public sealed partial class PhoneCatalog
{
    public PersonDefinition? Person => personCatalog?.Current;

    /// <summary>The current person's spotlight film or, when that cannot be shown, the first that can.</summary>
    public ExperienceDefinition? SelectedExperience => Person is { } person
        ? FilmsOf(person).FirstOrDefault(film => film.id == person.overview.spotlightExperienceId) ?? FilmsOf(person).FirstOrDefault()
        : null;

    /// <summary>Whether the feed steps through followed people alone.</summary>
    public bool FollowingOnly { get; set; }

    public static IEnumerable<ExperienceDefinition> FilmsOf(PersonDefinition person) =>
        person.experiences.Where(QorvCatalogBrowseIndex.IsDisplayable);

    public void MovePerson(int step)
    {
        if (Shell.Film.IsOpen || People.Count < 2)
        {
            return;
        }

        Shell.Prefetch.Direction = step;
        // AdjacentPortalPerson would step through everyone anyway when no followed person is left.
        // Clearing the flag makes it agree with what the feed does.
        DropFilterWithoutPeople();
        SelectPerson(AdjacentPortalPerson(step)?.id);
    }

    public PersonDefinition? AdjacentPortalPerson(int step)
    {
        if (personCatalog is not { Count: > 1 })
        {
            return null;
        }

        if (!FollowingOnly || ResolveFollowedPeople() is not { Enabled: true, VisiblePersonIds: var ids } followed)
        {
            return step > 0 ? personCatalog.PeekNext() : personCatalog.PeekPrevious();
        }

        // Wraps at both ends. With four ids, stepping by -1 from index 0 gives (0 - 1 + 4) % 4 =
        // 3, the last; stepping by 1 from index 3 gives 8 % 4 = 0. Count is added only once, so a
        // step must not go further back than the list is long.
        var id = ids[(ids.ToList().IndexOf(followed.TargetPersonId) + step + ids.Count) % ids.Count];
        return People.First(person => person.id == id);
    }

    public void SetFollowingOnly(bool enabled)
    {
        Shell.Social.PersonFeedback = "";
        if (enabled && !Shell.IsSignedIn)
        {
            Shell.Navigation.OpenAccount(Label("Sign in to see people you follow.", "登录后可查看关注的人物。"));
            return;
        }

        // Until the follow list is known the filter cannot tell who belongs in it, so the list is
        // refreshed and FollowingOnly stays as it was.
        if (enabled && Shell.Relations?.IsKnown(QuestPersonRelationKind.Follow) != true)
        {
            Shell.Social.RefreshPersonRelations();
            return;
        }

        if (enabled != FollowingOnly)
        {
            // The neighbours differ with and without the filter, so clips fetched ahead for the
            // old ones are given up.
            Shell.Prefetch.CancelPortalPrefetch();
        }

        FollowingOnly = enabled;
        if (enabled)
        {
            // May turn FollowingOnly off again when nobody followed is in the catalogue.
            ApplyFollowedNavigation();
        }

        Shell.RefreshInterface();
    }

    public void ApplyFollowedNavigation()
    {
        var followed = ResolveFollowedPeople();
        FollowingOnly = followed.Enabled;
        if (followed.Enabled)
        {
            SelectPerson(followed.TargetPersonId);
        }
        else
        {
            Shell.Social.PersonFeedback = Label("No followed people in this catalog.", "当前目录中没有已关注的人物。");
        }
    }

    /// <summary>Shows a person who was picked from a list, lifting the filter that would hide them.</summary>
    public void SelectPersonForBrowse(PersonDefinition person)
    {
        // Keeps the filter only for a followed person, and never turns it on.
        FollowingOnly &= IsFollowed(person);
        SelectPerson(person.id);
    }

    public void SelectPerson(string? id)
    {
        // Choosing the person who is already current matters only while a film is open, because
        // ShowPerson then closes it. An unknown id changes nothing.
        if ((id != Person?.id || Shell.Film.IsOpen) && SelectExplicit(id))
        {
            ShowPerson();
        }
    }

    /// <summary>Makes a person current without showing them. False for an unknown one.</summary>
    public bool SelectExplicit(string? id) => personCatalog?.SelectExplicit(id) == true;

    /// <summary>Drops any film, and starts the current person's portal clip.</summary>
    public void ShowPerson()
    {
        Shell.Film.Drop();
        Shell.Social.PersonFeedback = "";
        Shell.Social.ScheduleFilmCommunity();
        if (Person is not null)
        {
            Shell.StoreStatus("", "");
        }

        Shell.Vr.Room?.BindVrRoom();
        var media = Person?.portal.media;
        var variant = MobileVariants.SelectPortalVariant(media);
        // The choice is written into the catalogue's own media object, and is emptied when no
        // variant fits.
        media?.preferredStreamVariantId = variant?.variantId ?? "";
        // The frame holds two eyes side by side, so one eye has half the width: 2160 by 1920 gives
        // 2160 / 3840 = 0.5625. Without a variant the preview is square.
        Shell.Surfaces.PreviewEyeAspect = variant is null ? 1 : variant.width / (2f * variant.height);
        Shell.Surfaces.LayoutPortrait();
        Shell.Playback.ReplaceMedia(media, variant, cover: null, isStory: false);
    }

    private bool IsFollowed(PersonDefinition person) => Shell.Relations?.Contains(QuestPersonRelationKind.Follow, person.id) == true;

    /// <summary>
    /// Can only turn the filter off. The follow list is not resolved when it is off already.
    /// </summary>
    private void DropFilterWithoutPeople() => FollowingOnly = FollowingOnly && ResolveFollowedPeople().Enabled;

    /// <summary>
    /// Always asks as if the filter were requested, so Enabled tells whether it could work now.
    /// Callers combine that with FollowingOnly themselves.
    /// </summary>
    private FollowedNavigationResolution ResolveFollowedPeople() => FollowedNavigationPolicy.Resolve(
        People.Select(person => person.id),
        Shell.Relations?.State.Follows,
        Person?.id,
        signedIn: Shell.Relations is { IsRealAccount: true },
        requested: true);
}

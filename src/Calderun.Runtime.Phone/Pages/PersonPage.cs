/*
 * Shows one person's portrait, relations, biography and films in a single scrolling column.
 * Refresh updates the relation buttons and their feedback on each call, but lays out the rest only
 * when the person differs from builtProfile. The layout runs from top to bottom: ShowBiography
 * measures its text and answers a height, and ShowFilms starts below it and finally sets the
 * height of the whole content. Invalidate forgets the built person, which makes the next Refresh
 * lay everything out again.
 */
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Phone.Services;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhoneKit;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Pages;

/// <summary>The current person's profile and films.</summary>
internal sealed class PersonPage : PhonePageView
{
    /// <summary>
    /// The feedback row ends at 317 + 50 = 367, so the biography begins 5 units below it.
    /// </summary>
    private const float BiographyTop = 372;

    private readonly ScrollView scroll;
    private readonly RectNode content;
    private readonly TextLabel name;
    private readonly TextLabel handle;
    private readonly TextLabel profession;
    private readonly ActionTarget follow;
    private readonly ActionTarget like;
    private readonly TextLabel feedback;
    private readonly TextLabel biography;
    private readonly TextLabel filmsTitle;
    private readonly TextLabel noFilms;
    private readonly RectNode films;
    private readonly PhoneList rows;
    /// <summary>
    /// The person whose heading, biography and films are now laid out, or null when they must be
    /// built.
    /// </summary>
    private PersonDefinition? builtProfile;

    /// <summary>
    /// The scrolling area begins 108 units from the top, which keeps it 12 clear of the 96-unit
    /// header that the base class adds.
    /// </summary>
    public PersonPage(QorvMobilePlayer shell, Node parent, PersonPortrait portrait)
        : base(shell, parent, PhonePage.Person, ("Person", "人物"))
    {
        (scroll, content) = CreateScrollContent(Root, Anchors(0.055f, 0.025f, 0.945f, 1), topInset: 108, "Person profile and films");

        var heading = content.AddRect(ContentRow(17, 198), "Name and portrait");
        portrait.AddPortraitImage(heading, Anchors(0.005f, 0.14f, 0.245f, 0.88f));
        name = heading.AddText(Anchors(0.29f, 0.58f, 1, 0.94f), 43, Foreground, Alignment.BottomLeft, bold: true);
        handle = heading.AddText(Anchors(0.29f, 0.373f, 1, 0.58f), 26, Accent);
        profession = heading.AddText(Anchors(0.29f, 0.025f, 1, 0.373f), 25, Muted, Alignment.TopLeft);

        var relationships = content.AddRect(ContentRow(229, 84), "Person relationships");
        follow = AddRelation(relationships, Anchors(0, 0, 0.488f, 1), "Follow", QuestPersonRelationKind.Follow);
        like = AddRelation(relationships, Anchors(0.512f, 0, 1, 1), "Like person", QuestPersonRelationKind.Like);
        feedback = content.AddText(ContentRow(317, 50), 25, ErrorTone);

        // Fill is only a first placement here and for the next two labels. ShowBiography and
        // ShowFilms give them their rows once the text is known.
        biography = content.AddReadingText(Fill(), 31, VideoMuted).AsProse();
        filmsTitle = content.AddText(Fill(), 39, Foreground, bold: true);
        noFilms = content.AddText(Fill(), 28, Muted, copy: ("This person has no published films yet.", "这位人物暂时没有已发布的影片。"));
        films = content.AddRect(TopBand(0), "Films");
        rows = new PhoneList(films);
    }

    public override void Refresh()
    {
        // Without a person the page keeps what it showed last.
        if (Shell.Catalog.Person is not { } person)
        {
            return;
        }

        // These stay outside the check below because a relation or its message can change while
        // the person remains the same.
        Shell.Interface.Buttons.RefreshPersonAction(follow, QuestPersonRelationKind.Follow, floating: false);
        Shell.Interface.Buttons.RefreshPersonAction(like, QuestPersonRelationKind.Like, floating: false);
        feedback.Text = Shell.Social.PersonFeedback;
        if (person != builtProfile)
        {
            builtProfile = person;
            ShowHeading(person);
            ShowFilms(person, top: BiographyTop + ShowBiography(person));
            // A rebuilt page starts at its top, also when Invalidate caused the rebuild for the
            // same person.
            scroll.Offset = 0;
        }
    }

    /// <summary>
    /// Needed because the built texts are resolved for one language and the biography is measured
    /// for one width.
    /// </summary>
    public override void Invalidate() => builtProfile = null;

    private ActionTarget AddRelation(Node row, Placement place, string caption, QuestPersonRelationKind kind) =>
        row.AddAction(place, caption, () => Shell.Social.TogglePersonRelation(kind)).AddButtonIcon(QorvIconKind.None, iconOnly: false);

    private void ShowHeading(PersonDefinition person)
    {
        var byline = PhoneWording.PersonByline(person, Host.Strings.CurrentLocale);
        name.Text = Resolve(person.name);
        // A byline that only repeats the name after an @ is left out. The name label has to be set
        // first, as the comparison reads it.
        handle.Text = byline == $"@{name.Text}" ? "" : byline;
        profession.Text = Resolve(person.profession);
        // Without a handle the profession's top edge rises from 0.373 to 0.515, into the row that
        // the handle would have used.
        profession.RectNode.AnchorMax = new Vector2(1, handle.Text.Length == 0 ? 0.515f : 0.373f);
    }

    /// <summary>Answers the height that it takes.</summary>
    private float ShowBiography(PersonDefinition person)
    {
        biography.Text = PhoneWording.MobileReadingCopy(Resolve(person.introduction));
        // A blank biography takes no room, so the films move up to BiographyTop. Any other text
        // gets at least 52 units.
        var height = string.IsNullOrWhiteSpace(biography.Text) ? 0 : biography.TextHeight(content.Width, minimum: 52);
        biography.RectNode.Placement = ContentRow(BiographyTop, height);
        return height;
    }

    private void ShowFilms(PersonDefinition person, float top)
    {
        var works = PhoneCatalog.FilmsOf(person).ToList();
        filmsTitle.Text = Label("Films", "作品") + (works.Count > 0 ? $"  {works.Count}" : "");
        // With a biography of 200 units, top is 572: the title runs from 591 to 661 and the list
        // starts at 674. The notice for no films shares the list's place, since only one of them
        // has anything to show.
        filmsTitle.RectNode.Placement = ContentRow(top + 19, 70);
        noFilms.RectNode.Placement = ContentRow(top + 102, PhoneList.FilmRowStep);
        noFilms.Node.SetActive(works.Count == 0);

        rows.ClearContentRows();
        films.Placement = TopBand(0, top + 102);
        foreach (var film in works)
        {
            var details = PhoneWording.WorkDetails(film, Host.Strings.CurrentLocale);
            // The loop gives each pass its own film variable, so every row opens its own film.
            rows.AddMobileWorkRow(Resolve(film.title), details, cover: film, () => OpenFilm(person, film));
        }

        // Read after the rows are in, because films was placed with no height. The minimum of one
        // row step leaves room for the notice when there are no films.
        content.Height = top + 125 + MathF.Max(PhoneList.FilmRowStep, films.Height);
    }
}

using System.Globalization;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples.Clips;
using Calderun.LocalBackend.Samples.Figures;
using Calderun.LocalBackend.Samples.Landscapes;
using SkiaSharp;

namespace Calderun.LocalBackend.Samples;

/// <summary>Deals the stories out to the cast: the library's description, and the files that must be made for it.</summary>
internal sealed class SamplePlan
{
    private readonly DateTimeOffset today;

    // How many films each story has been given so far, as someone's first or later, and how many of its remarks they have taken.
    private readonly Dictionary<Story, (int Firsts, int Others, int Remarks)> dealt = [];

    // The framing of a person's last poster of each place, so that a second film there is framed differently.
    private readonly Dictionary<(CastMember, Landscape), int> takes = [];
    private int filmCount;

    public SamplePlan(DateTimeOffset today)
    {
        this.today = today;
        Clips.AddRange(Stories.All.Select(story => story.Clip));
        Description = new LibraryDescription { Persons = [.. Cast.Members.Select(Person)] };
    }

    public LibraryDescription Description { get; }

    public List<Clip> Clips { get; } = [];

    /// <summary>Pictures and subtitles by their place in the library, each with the action that writes it to a path.</summary>
    public Dictionary<string, Action<string>> SmallFiles { get; } = [];

    private PersonEntry Person(CastMember member, int index)
    {
        var screen = member.IsOnGreen ? Studio.GreenScreen : SKColors.Black;
        var portal = new Clip($"portals/{member.Username}.mp4", new Studio(new Figure(member.Look), screen), Figure.LoopSeconds);
        Clips.Add(portal);
        return new PersonEntry
        {
            Id = $"person_{index + 1:D6}",
            Name = member.Name,
            Username = member.Username,
            Biography = member.Biography,
            Region = member.Region,
            Profession = member.Profession,
            Avatar = Add($"avatars/{member.Username}.{(index % 3 == 2 ? "jpg" : "png")}", path => Stills.PaintAvatar(path, member.Look)),
            Portal = new VideoEntry(portal.File, Green: member.IsOnGreen),
            PublishedAt = today.AddDays(-member.DaysHere),
            Likes = member.Films == 0 ? 0 : 40 + (index * 137 % 300),
            Channel = member.ChannelCents is { } cents
                ? new(new($"{member.Name}'s Channel", $"{member.Name}的频道"), cents, member.HasSubscriber ? [SampleLibrary.Subscriber] : [])
                : null,
            Films = [.. member.Places.Select((place, order) => Film(member, Stories.Named(place), order))],
        };
    }

    private FilmEntry Film(CastMember member, Story story, int order)
    {
        var number = ++filmCount;
        var published = today.AddDays(-member.DaysHere * (order + 1.0) / (member.Films + 1));

        // A green screen makes a poor poster.
        var setting = story.IsOnGreen ? Stories.Outdoors[^1].Clip.Landscape : story.Clip.Landscape;
        var take = takes.TryGetValue((member, setting), out var earlier) ? earlier + 1 : order == 0 ? number * 3 : number;
        takes[(member, setting)] = take;
        var dealing = dealt.GetValueOrDefault(story);

        // What a story's viewers wrote has to last for all its films, so each leaves at least one comment for every film to come.
        var films = Cast.Members.Sum(teller => teller.Places.Count(place => Stories.Named(place) == story));
        var toCome = films - dealing.Firsts - dealing.Others - 1;
        var comments = Math.Min(order == 0 ? 4 : 1 + (number % 2), story.Remarks.Length - dealing.Remarks - toCome);
        dealt[story] = (dealing.Firsts + (order == 0 ? 1 : 0), dealing.Others + (order == 0 ? 0 : 1), dealing.Remarks + comments);

        // A person's first film is the story of their own trade, so those take a story's first titles and descriptions.
        var turn = order == 0 ? dealing.Firsts : Cast.Members.Count(teller => FirstStoryOf(teller) == story) + dealing.Others;
        return new FilmEntry
        {
            Id = $"experience_{number:D6}",
            Title = story.Titles[turn % story.Titles.Length],
            Description = story.Descriptions[turn % story.Descriptions.Length],
            Poster = Add(
                $"posters/{number:D2}.{(number % 6 == 0 ? "png" : "jpg")}", path => Stills.PaintPoster(path, setting, member.Look, take)),
            Video = new VideoEntry(story.Clip.File, story.Clip.FallbackFile, Mobile: story.Clip.File, story.IsOnGreen),
            Paid = member.ChannelCents is not null && order % 3 == 2,
            Unpublished = order == member.Films,
            PublishedAt = published,
            Likes = number * 89 % 240,
            Subtitles = story.Narration.Length == 0 || NarratorOf(story) != member ? [] : Subtitles(story, member),
            Comments = Comments(story.Remarks, dealing.Remarks, comments, published),
        };
    }

    private static Story? FirstStoryOf(CastMember member) => member.Places.Length > 0 ? Stories.Named(member.Places[0]) : null;

    // A story's narration speaks in the voice of the first person whose own place it is, so only their films carry it.
    private static CastMember? NarratorOf(Story story) => Cast.Members.FirstOrDefault(member => FirstStoryOf(member) == story);

    private List<CommentEntry> Comments(Remark[] remarks, int first, int count, DateTimeOffset published) =>
    [
        .. from index in Enumerable.Range(0, count)
           let remark = remarks[(first + index) % remarks.Length]
           select new CommentEntry(remark.Author, remark.Body, published + ((today - published) * (index + 1) / (count + 1))),
    ];

    // The headset shows a film's first track, so that is the one in its teller's language.
    private List<SubtitleEntry> Subtitles(Story story, CastMember teller)
    {
        var (english, chinese) = (Subtitles(story, "en", line => line.En), Subtitles(story, "zh-Hans", line => line.Zh!));
        return teller.Name.Any(letter => char.GetUnicodeCategory(letter) == UnicodeCategory.OtherLetter)
            ? [chinese, english]
            : [english, chinese];
    }

    private SubtitleEntry Subtitles(Story story, string language, Func<Text, string> inLanguage)
    {
        var slot = TimeSpan.FromSeconds(story.Clip.Seconds) / story.Narration.Length;
        var cues = story.Narration.Select((line, index) => string.Create(
            CultureInfo.InvariantCulture,
            $"{slot * (index + 0.1):hh\\:mm\\:ss\\.fff} --> {slot * (index + 0.95):hh\\:mm\\:ss\\.fff}\n{inLanguage(line)}\n"));
        var file = Path.ChangeExtension(story.Clip.File, $"{language}.vtt");
        return new SubtitleEntry(language, Add(file, path => File.WriteAllText(path, $"WEBVTT\n\n{string.Join('\n', cues)}")));
    }

    private string Add(string file, Action<string> write)
    {
        SmallFiles[file] = write;
        return file;
    }
}

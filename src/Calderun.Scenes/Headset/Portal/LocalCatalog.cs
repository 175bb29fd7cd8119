/*
 * Builds a repository of three persons with two films each, entirely from values written in the
 * code. Create lists the content, Profile turns one person's values into a content profile, and
 * Film, Video and Text make the smaller definitions. Media, avatar and poster references are
 * relative paths put together from usernames, clip names and file names, so the deployed files
 * must carry those names. Nothing here checks that they exist.
 */
using Calderun.Core.Domain;
using Calderun.Runtime.Content.Local;

namespace Calderun.Scenes.Headset.Portal;

/// <summary>
/// The persons that the headset shows without a back end: authored like the templates, over clips that are deployed with the
/// application, which on this desktop are the sample library's.
/// </summary>
internal static class LocalCatalog
{
    /// <summary>
    /// Video writes this size and rate into each media definition, for portal clips and stories
    /// alike. A clip with other dimensions would be described wrongly unless they became
    /// parameters.
    /// </summary>
    private const int Width = 3840;
    private const int Height = 1920;
    private const float FrameRate = 20;

    /// <summary>
    /// Each call makes a new repository with its own profiles. Within a profile the order of the
    /// films matters, because the first one becomes the spotlight and the story.
    /// </summary>
    public static LocalContentProfileRepository Create()
    {
        var repository = new LocalContentProfileRepository();
        repository.SetProfilesForAuthoring(
        [
            Profile(
                "person_000001",
                new("Mira Solberg", "Mira Solberg"),
                "mira_solberg",
                new("Mountain guide", "高山向导"),
                new("Tromsø, Norway", "挪威 · 特罗姆瑟"),
                new(
                    "I get up before the sun so that you don't have to. Come and stand where the day begins.",
                    "我替你赶在日出之前起床。来吧，站到一天开始的地方。"),
                Film(
                    "experience_000001",
                    new("First Light on the Lake", "湖上的第一缕光"),
                    new("Stand on the jetty while the peaks turn pink and the first boat goes out.", "站在栈桥上，看群峰染上粉色，第一条船驶向湖心。"),
                    clip: "lake",
                    seconds: 20,
                    poster: "01.jpg"),
                Film(
                    "experience_000002",
                    new("The End of the Jetty", "栈桥尽头"),
                    new("Walk to the last plank and wait. The lake does the rest.", "走到栈桥的最后一块木板，等着。剩下的交给湖水。"),
                    clip: "lake",
                    seconds: 20,
                    poster: "02.jpg")),
            Profile(
                "person_000002",
                new("Lin Wanqing", "林晚晴"),
                "lin_wanqing",
                new("Lantern maker", "灯笼匠人"),
                new("Guilin, China", "中国 · 桂林"),
                new("Third-generation lantern maker. Bamboo, paper, and a little patience.", "第三代灯笼匠人。竹子、纸，再加一点耐心。"),
                Film(
                    "experience_000006",
                    new("A River of Lanterns", "满河灯火"),
                    new("Each lantern takes a day to make and a minute to let go.", "每盏灯要做一整天，放手只需一分钟。"),
                    clip: "river",
                    seconds: 16,
                    poster: "06.png"),
                Film(
                    "experience_000007",
                    new("Wishes, Rising", "心愿升起"),
                    new("A thousand small lights rise over the water, each one carrying someone's wish.", "上千点小小的灯火从水面升起，每一盏都载着某个人的心愿。"),
                    clip: "river",
                    seconds: 16,
                    poster: "07.jpg")),
            Profile(
                "person_000004",
                new("Tomás Ferreira", "Tomás Ferreira"),
                "tomas_farol",
                new("Lighthouse keeper", "灯塔守护人"),
                new("Sagres, Portugal", "葡萄牙 · 萨格里什"),
                new(
                    "For thirty-one years I climbed the same hundred and twelve steps every evening and lit the same lamp.",
                    "三十一年来，我每天傍晚爬同样的一百一十二级台阶，点亮同一盏灯。"),
                Film(
                    "experience_000019",
                    new("Where the Land Runs Out", "陆地的尽头"),
                    new("The sun goes out and the lamp comes on. For a few minutes you can have both.", "太阳熄灭，灯塔亮起。有那么几分钟，你能同时拥有两者。"),
                    clip: "coast",
                    seconds: 16,
                    poster: "19.jpg"),
                Film(
                    "experience_000024",
                    new("Before the Wind Wakes", "在风醒来之前"),
                    new("A cold morning, a flask of coffee and the one hour when the wind is still asleep.", "寒冷的清晨，一壶咖啡，还有风还在沉睡的那一个小时。"),
                    clip: "lake",
                    seconds: 20,
                    poster: "24.png")),
        ]);
        return repository;
    }

    /// <summary>
    /// Needs at least one film. The params array may legally be empty, but films[0] is read below
    /// and would then throw an IndexOutOfRangeException.
    /// </summary>
    private static LocalPersonContentProfile Profile(
        string id,
        (string En, string Zh) name,
        string username,
        (string En, string Zh) profession,
        (string En, string Zh) region,
        (string En, string Zh) introduction,
        params ExperienceDefinition[] films)
    {
        // Starts from the first template's person, so whatever is not assigned below keeps the
        // template's value. The object is changed in place, which relies on Create returning a new
        // person for each call; a shared one would leave all profiles with the last person's data.
        var person = PortalTemplates.Create()[0].Person!;
        person.id = id;
        person.name = Text(name);
        person.profession = Text(profession);
        person.location = Text(region);
        person.introduction = Text(introduction);
        // The username is also the file name of the portal clip and of the avatar, so changing it
        // means renaming both files.
        person.portal.media = Video($"portals/{username}.mp4");
        person.experiences = [.. films];
        // The spotlight and the order follow from the arguments: the first film is in the
        // spotlight, and the ids are listed as passed. The native display name is the Chinese form
        // of the name.
        person.overview = new PersonOverviewDefinition
        {
            avatarReference = $"avatars/{username}.png",
            nativeDisplayName = name.Zh,
            username = username,
            spotlightExperienceId = films[0].id,
            orderedExperienceIds = [.. films.Select(film => film.id)],
        };
        // Repeats the first film as the person's story. Dividing by 1000f turns milliseconds into
        // seconds as a float, so 20000 becomes 20.
        person.story = new StoryDefinition
        {
            id = films[0].id,
            title = films[0].title,
            durationSeconds = films[0].publishedDurationMs / 1000f,
            media = films[0].media,
        };
        return new LocalPersonContentProfile { Name = username, Person = person };
    }

    /// <summary>
    /// A clip may serve several films: "lake" is used by three of them, which differ in id, texts
    /// and poster. The id is what the overview's lists refer to, so it has to be unique.
    /// </summary>
    private static ExperienceDefinition Film(
        string id, (string En, string Zh) title, (string En, string Zh) description, string clip, int seconds, string poster)
    {
        // The exact length is publishedDurationMs: 16 seconds become 16000, with 1000L making the
        // product a long. The minutes are a fixed 1, which covers the 16 and 20 seconds used here
        // but would not follow a film longer than a minute.
        return new ExperienceDefinition
        {
            id = id,
            title = Text(title),
            description = Text(description),
            availability = "LOCAL",
            durationMinutes = 1,
            publishedDurationMs = seconds * 1000L,
            priceLabel = new LocalizedText { en = "Free", zh = "免费" },
            thumbnailReference = $"posters/{poster}",
            media = Video($"stories/{clip}.mp4"),
        };
    }

    /// <summary>
    /// The path is stored as given, relative and with forward slashes, such as "stories/lake.mp4".
    /// </summary>
    private static MediaDefinition Video(string path) => new() { path = path, width = Width, height = Height, frameRate = FrameRate };

    /// <summary>
    /// Makes a new object on each call, so changing one text does not alter another.
    /// </summary>
    private static LocalizedText Text((string En, string Zh) text) => new() { en = text.En, zh = text.Zh };
}

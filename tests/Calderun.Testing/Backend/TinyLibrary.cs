using System.Buffers.Binary;
using System.Globalization;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples;
using SkiaSharp;

namespace Calderun.Testing.Backend;

/// <summary>
/// A library of three persons, made once on a machine. Its clips are real HEVC at 256x128 and 10 frames a second, with sound.
/// Each eye is one flat colour that tells the time and the eye: see <see cref="SecondsAt"/> and <see cref="IsRightEye"/>. A
/// green clip shows that colour only in the middle half of each eye.
/// </summary>
public static class TinyLibrary
{
    /// <summary>Has the story, the short story and the paid story, and a channel.</summary>
    public const string FirstPerson = "person_000001";

    /// <summary>Has a green portal, the green story, the unpublished story, and a paid story that nobody has subscribed to.</summary>
    public const string GreenPerson = "person_000002";

    /// <summary>Has a portal and nothing else, and is excluded from portal viewing.</summary>
    public const string EmptyPerson = "person_000003";

    /// <summary>12 s in HIGH, FALLBACK (128x64) and MOBILE_4K (1 fps), with a cue each second in two languages and 5 comments.</summary>
    public const string Story = "experience_000001";

    /// <summary>2 s, in HIGH only.</summary>
    public const string ShortStory = "experience_000002";

    /// <summary>The clips of <see cref="Story"/>, for <see cref="Subscriber"/> only.</summary>
    public const string PaidStory = "experience_000003";

    /// <summary>4 s, in HIGH and MOBILE_4K.</summary>
    public const string GreenStory = "experience_000004";

    public const string UnpublishedStory = "experience_000005";
    public const string LockedStory = "experience_000006";

    /// <summary>The account that subscribes to the channel of <see cref="FirstPerson"/>.</summary>
    public const string Subscriber = "member@calderun.test";

    public const int StorySeconds = 12;

    // Part of the folder's name: raise it with every change to what is generated.
    private const int Edition = 2;
    private const int RedPerSecond = 20;

    private static readonly DateTimeOffset Opening = new(2025, 3, 1, 9, 0, 0, TimeSpan.Zero);
    private static readonly Lazy<string> LazyFolder = new(Generate);
    private static readonly Lazy<ContentLibrary> LazyContent = new(() => ContentLibrary.Load(Folder));

    /// <summary>Shared by all tests, so only to be read.</summary>
    public static string Folder => LazyFolder.Value;

    public static ContentLibrary Content => LazyContent.Value;

    public static string StoryClip => Path.Combine(Folder, "story.mp4");

    public static string ShortClip => Path.Combine(Folder, "short.mp4");

    /// <summary>The time in a clip, to about 0.2 s, from the red of a pixel.</summary>
    public static double SecondsAt(byte red) => (double)red / RedPerSecond;

    public static bool IsRightEye(byte blue) => blue > 128;

    /// <summary>What the folder holds, for a test to vary with <c>with</c>.</summary>
    public static LibraryDescription Describe()
    {
        var story = new VideoEntry("story.mp4", Fallback: "story-fallback.mp4", Mobile: "story-mobile.mp4");
        var brief = new VideoEntry("short.mp4");
        var green = new VideoEntry("green.mp4", Green: true);
        FilmEntry[] firstFilms =
        [
            Film(Story, new("Harbour Morning", "港口的清晨"), story) with
            {
                Likes = 7,
                Subtitles = [new("en", "story.en.vtt"), new("zh-Hans", "story.zh.vtt")],
                // Strangers' names with markup, which is to be shown as written.
                Comments =
                    [.. Enumerable.Range(1, 5).Select(n => new CommentEntry($"<i>Reader</i> {n}", $"Comment {n}", Opening.AddDays(n)))],
            },
            Film(ShortStory, new("Two Seconds", "两秒"), brief) with { Poster = "poster.png" },
            Film(PaidStory, new("Members' Evening", "会员之夜"), story) with { Paid = true },
        ];
        FilmEntry[] greenFilms =
        [
            Film(GreenStory, new("In Your Room", "在你的房间"), green with { Mobile = "green-mobile.mp4" }),
            Film(UnpublishedStory, new("Rough Cut", "粗剪"), brief) with { Unpublished = true },
            Film(LockedStory, new("Behind the Curtain", "幕后"), brief) with { Paid = true },
        ];
        return new LibraryDescription
        {
            Persons =
            [
                Person(FirstPerson, "Ada Marsh", brief, likes: 5) with
                {
                    Channel = new(new("Ada's Channel", "艾达的频道"), 499, [Subscriber]),
                    Films = firstFilms,
                },
                Person(GreenPerson, "林小雨", green, likes: 9) with
                {
                    Avatar = "avatar.jpg",
                    PublishedAt = Opening.AddMonths(2),
                    Channel = new(new("Xiaoyu's Channel", "小雨的频道"), 299, []),
                    Films = greenFilms,
                },
                Person(EmptyPerson, "Noor Aziz", brief, likes: 1) with { Avatar = null, ExcludedFromPortalViewing = true },
            ],
        };
    }

    /// <summary>Fills a folder of the test's own with the same media under another description.</summary>
    public static void CopyTo(string folder, LibraryDescription description)
    {
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Folder))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        description.Save(folder);
    }

    /// <summary>A library of these persons, who use the same media, in a folder of the test's own.</summary>
    public static ContentLibrary Of(string folder, params IEnumerable<PersonEntry> persons)
    {
        CopyTo(folder, new LibraryDescription { Persons = [.. persons] });
        return ContentLibrary.Load(folder);
    }

    /// <summary>The library in a folder of the test's own, with the subtitles of <see cref="Story"/> on <see cref="PaidStory"/>.</summary>
    public static ContentLibrary WithPaidSubtitles(string folder)
    {
        var description = Describe();
        var first = description.Persons[0];
        var subtitles = first.Films.Single(film => film.Id == Story).Subtitles;
        var films = first.Films.Select(film => film.Id == PaidStory ? film with { Subtitles = subtitles } : film);
        CopyTo(folder, description with { Persons = [first with { Films = [.. films] }, .. description.Persons.Skip(1)] });
        return ContentLibrary.Load(folder);
    }

    /// <summary>The library in a folder of the test's own, with the Chinese subtitles of <see cref="Story"/> listed first.</summary>
    public static ContentLibrary WithChineseSubtitlesFirst(string folder)
    {
        var description = Describe();
        var first = description.Persons[0];
        var films = first.Films.Select(film => film.Id == Story ? film with { Subtitles = [.. film.Subtitles.Reverse()] } : film);
        CopyTo(folder, description with { Persons = [first with { Films = [.. films] }, .. description.Persons.Skip(1)] });
        return ContentLibrary.Load(folder);
    }

    /// <summary>Fills a folder with the library, but its story weighs 7 MiB for each second. Answers the path of that clip.</summary>
    public static async Task<string> CopyWithHeavyStoryAsync(string folder, int seconds)
    {
        CopyTo(folder, Describe());
        var (noise, clip) = (Path.Combine(folder, "noise.mp4"), Path.Combine(folder, "story.mp4"));
        File.Delete(clip);

        // Sound that will not compress makes the bulk, and is cheap to decode.
        var channels = string.Join('|', Enumerable.Range(0, 8).Select(_ => "random(0)*2-1"));
        await Ffmpeg.RunAsync(["-f", "lavfi", "-i", $"aevalsrc='{channels}':s=384000:d=1:c=7.1(wide)", "-c:a", "alac", noise]);
        await Ffmpeg.RunAsync(
        [
            "-stream_loop", $"{seconds / StorySeconds}", "-an", "-i", StoryClip, "-stream_loop", $"{seconds + 5}", "-i", noise,
            "-t", $"{seconds}", "-c", "copy", "-movflags", "+faststart", clip,
        ]);
        return clip;
    }

    /// <summary>Writes a clip of one flat second of any size, even one beyond what a level of HEVC allows.</summary>
    public static Task EncodeFlatAsync(string path, int width, int height) => Ffmpeg.RunAsync(
    [
        "-f", "lavfi", "-i", $"color=s={width}x{height}:r=10:d=1", .. Ffmpeg.Hevc(keyFrameInterval: 10, "allow-non-conformance=1"), path,
    ]);

    /// <summary>Writes a flat clip whose frames are wider than its header says.</summary>
    public static async Task EncodeUnderstatedAsync(string path, int width, int statedWidth, int height)
    {
        await EncodeFlatAsync(path, width, height);
        var bytes = await File.ReadAllBytesAsync(path);
        var descriptions = bytes.AsSpan().IndexOf("stsd"u8);
        var entry = descriptions + bytes.AsSpan(descriptions).IndexOf("hvc1"u8);

        // A picture's sample entry gives its width 24 bytes into its body, after the eight of its size and type.
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(entry + 4 + 24), checked((ushort)statedWidth));
        await File.WriteAllBytesAsync(path, bytes);
    }

    /// <summary>
    /// Writes a flat clip of the width that its header says, which the library takes, and gives the bytes of one of the same length
    /// whose frames are wider: as a server that checks less than the back end may serve in its place.
    /// </summary>
    public static async Task<byte[]> EncodeUnderstatedLaterAsync(string path, int width, int statedWidth, int height)
    {
        var wider = Path.ChangeExtension(path, ".wider.mp4");
        await EncodeFlatAsync(path, statedWidth, height);
        await EncodeUnderstatedAsync(wider, width, statedWidth, height);
        var (taken, later) = (await File.ReadAllBytesAsync(path), await File.ReadAllBytesAsync(wider));
        File.Delete(wider);
        var size = Math.Max(taken.Length, later.Length) + 16;
        await File.WriteAllBytesAsync(path, Padded(taken, size));
        return Padded(later, size);
    }

    // A box that players skip, at the end of the file, makes it as long as asked.
    private static byte[] Padded(byte[] film, int size)
    {
        var box = new byte[size - film.Length];
        BinaryPrimitives.WriteUInt32BigEndian(box, (uint)box.Length);
        "free"u8.CopyTo(box.AsSpan(4));
        return [.. film, .. box];
    }

    private static PersonEntry Person(string id, string name, VideoEntry portal, int likes) => new()
    {
        Id = id,
        Name = name,
        Username = $"tester_{id[^1]}",
        Biography = new($"{name} tells short stories. 🌊", $"{name}讲述短小的故事。"),
        Region = new("Harbour Town", "海港镇"),
        Profession = new("Storyteller", "讲述者"),
        Avatar = "avatar.png",
        Portal = portal,
        PublishedAt = Opening,
        Likes = likes,
    };

    private static FilmEntry Film(string id, Text title, VideoEntry video) => new()
    {
        Id = id,
        Title = title,
        Description = new($"About {title.En}.", $"关于{title.Zh}。"),
        Poster = "poster.jpg",
        Video = video,
        PublishedAt = Opening.AddDays(id[^1] - '0'),
    };

    private static string Generate()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"calderun-tiny-library-{Environment.UserName}-{Edition}");
        Task.Run(() => GeneratedLibrary.EnsureAsync(folder, FillAsync)).GetAwaiter().GetResult();
        return folder;
    }

    private static async Task FillAsync(string folder)
    {
        await Task.WhenAll(
            EncodeAsync(Path.Combine(folder, "story.mp4"), width: 256, frameRate: 10, StorySeconds),
            EncodeAsync(Path.Combine(folder, "story-fallback.mp4"), width: 128, frameRate: 10, StorySeconds),
            EncodeAsync(Path.Combine(folder, "story-mobile.mp4"), width: 3840, frameRate: 1, StorySeconds),
            EncodeAsync(Path.Combine(folder, "short.mp4"), width: 256, frameRate: 10, seconds: 2),
            EncodeAsync(Path.Combine(folder, "green.mp4"), width: 256, frameRate: 10, seconds: 4, green: true),
            EncodeAsync(Path.Combine(folder, "green-mobile.mp4"), width: 3840, frameRate: 1, seconds: 4, green: true));
        Paint(Path.Combine(folder, "avatar.png"), 128, 128, SKColors.Coral);
        Paint(Path.Combine(folder, "avatar.jpg"), 128, 128, SKColors.Teal);
        Paint(Path.Combine(folder, "poster.jpg"), 1024, 576, SKColors.SlateBlue);
        Paint(Path.Combine(folder, "poster.png"), 320, 180, SKColors.Goldenrod);
        await File.WriteAllTextAsync(Path.Combine(folder, "story.en.vtt"), Cues(second => $"Second {second}"));
        await File.WriteAllTextAsync(Path.Combine(folder, "story.zh.vtt"), Cues(second => $"第 {second} 秒"));
        Describe().Save(folder);
    }

    private static Task EncodeAsync(string path, int width, int frameRate, int seconds, bool green = false)
    {
        var shown = green ? "between(mod(X,W/2),W/8,3*W/8)*between(Y,H/4,3*H/4)" : "1";
        var colour = $"r='if({shown},{RedPerSecond}*T,0)':g='if({shown},40,255)':b='if({shown},if(lt(X,W/2),60,200),0)'";
        return Ffmpeg.RunAsync(
        [
            "-f", "lavfi", "-i", $"color=s=128x64:r={frameRate}:d={seconds},format=gbrp,geq={colour}",
            "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds}",
            "-vf", $"scale={width}:{width / 2}:flags=neighbor:out_color_matrix=bt709",
            .. Ffmpeg.Hevc(keyFrameInterval: frameRate, "qp=10:bframes=0"),
            "-c:a", "aac", "-ac", "2", path,
        ]);
    }

    private static void Paint(string path, int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(width, height);
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        canvas.Clear(colour);
        canvas.DrawCircle(width / 2f, height / 2f, height / 4f, paint);
        using var file = File.Create(path);
        bitmap.Encode(file, Path.GetExtension(path) == ".png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, 95);
    }

    private static string Cues(Func<int, string> text) => "WEBVTT\n" + string.Concat(Enumerable.Range(0, StorySeconds).Select(second =>
        string.Create(CultureInfo.InvariantCulture, $"\n00:00:{second:00}.000 --> 00:00:{second + 1:00}.000\n{text(second)}\n")));
}

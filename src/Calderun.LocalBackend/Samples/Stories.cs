using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples.Clips;
using Calderun.LocalBackend.Samples.Figures;
using Calderun.LocalBackend.Samples.Landscapes;

namespace Calderun.LocalBackend.Samples;

/// <summary>A clip that several films share under different titles. Its narration, if any, becomes subtitles.</summary>
internal sealed record Story(Clip Clip, Text[] Titles, Text Description, params Text[] Narration)
{
    public bool IsOnGreen => Clip.Landscape is Studio;
}

/// <summary>The stories of the sample library.</summary>
internal static class Stories
{
    public static IReadOnlyList<Story> Outdoors { get; } =
    [
        new(Film("lake", new MountainLake(), seconds: 20) with { FallbackFile = "stories/lake-fallback.mp4" },
            [new("First Light on the Lake", "湖上的第一缕光"), new("The End of the Jetty", "栈桥尽头"), new("Still Water", "静水")],
            new("Stand on the jetty while the peaks turn pink and the first boat goes out.", "站在栈桥上，看群峰染上粉色，第一条船驶向湖心。"),
            new("This is my favourite minute of the day.", "这是一天里我最喜欢的一分钟。"),
            new("The lake is so still that there are two of every mountain.", "湖面如此平静，每座山都有了两座。"),
            new("That boat goes out every morning.", "那条船每天早晨都会出发。"),
            new("Look up: the geese are early this year.", "抬头看，今年的大雁来得真早。"),
            new("Stay as long as you like.", "想待多久都可以。")),
        new(Film("desert", new BalloonDesert(), seconds: 15) with { FallbackFile = "stories/desert-fallback.mp4" },
            [new("Seven Balloons", "七只热气球"), new("Lighter than the Desert", "比沙漠更轻"), new("Wherever the Wind Says", "随风而去")],
            new("The air is cool for one hour only, and everyone with a balloon knows it.", "空气只凉爽一个小时，每个有热气球的人都知道。"),
            new("We launch before the sand gets warm.", "我们赶在沙子变热之前起飞。"),
            new("The red one is mine.", "红色的那只是我的。"),
            new("From here on, the wind decides.", "从现在起，一切听风的。")),
        new(Film("coast", new LighthouseCoast(), seconds: 16),
            [new("The Keeper's Hour", "守塔人的时刻"), new("Last Sail Home", "最后的归帆"), new("Where the Land Runs Out", "陆地的尽头")],
            new("The sun goes out and the lamp comes on. For a few minutes you can have both.", "太阳熄灭，灯塔亮起。有那么几分钟，你能同时拥有两者。"),
            new("One turn every eight seconds.", "每八秒转一圈。"),
            new("Sailors know a lighthouse by its rhythm.", "水手凭节奏认出每一座灯塔。"),
            new("There is always one boat still out.", "总有一条船还没回来。")),
        new(Film("aurora", new AuroraNight(), seconds: 70) with { FrameRate = 10 },
            [
                new("Under the Aurora", "极光之下"),
                new("A Long, Quiet Minute of Snow Outside the Last Cabin Before the Road Ends", "路的尽头，最后一间小屋外，漫长而安静的一分钟落雪"),
                new("The Warm Window", "温暖的窗"),
            ],
            new(
                "We waited nine nights for this. On the first eight it was cloudy, and we played cards, mended socks and told each other "
                + "that the waiting was the point. On the tenth we would have had to leave. Nothing happens in this film except snow, "
                + "smoke and light, and it is the longest one here because nobody could bring themselves to stop the camera.",
                "为了这一刻，我们等了九个夜晚。前八晚都是阴天，我们打牌、补袜子，互相安慰说等待本身就是意义。到第十晚，我们就必须离开了。"
                + "这部影片里除了雪、炊烟和光，什么也没有发生；它是这里最长的一部，因为谁也舍不得关掉相机。"),
            new("Nine nights of cloud, and then this.", "连着八晚阴天，然后，它来了。"),
            new("The green is oxygen, a hundred kilometres up.", "绿色来自一百公里高空的氧。"),
            new("The violet is nitrogen.", "紫色来自氮。"),
            new("Those footprints are mine.", "那串脚印是我的。"),
            new("Someone has kept the stove going.", "有人一直照看着炉火。"),
            new("Listen. Snow makes everything quieter.", "听，雪让一切都安静下来。"),
            new("One more minute, and then we'll go in.", "再待一分钟，我们就进屋。")),
        new(Film("river", new LanternRiver(), seconds: 16),
            [new("A River of Lanterns", "满河灯火"), new("Wishes, Rising", "心愿升起"), new("Moon over the Pagoda", "塔上明月")],
            new("Each lantern takes a day to make and a minute to let go.", "每盏灯要做一整天，放手只需一分钟。"),
            new("Every lantern carries one wish.", "每盏灯都载着一个心愿。"),
            new("My grandfather's are always the highest.", "爷爷做的灯总是飞得最高。"),
            new("Go on, make yours.", "来，许下你的愿望。")),
        new(Film("tulips", new TulipFields(), seconds: 15),
            [new("Three Weeks of Colour", "三周的色彩"), new("The Mill Path", "风车小径"), new("Butterfly Weather", "蝴蝶天")],
            new("A walk between the rows on the best morning of spring.", "在春天最好的早晨，走进花田。")),
        new(Film("wood", new AutumnWood(), seconds: 15),
            [new("The Fox on the Path", "小路上的狐狸"), new("Everything Turns Gold", "万物成金"), new("October, Slowly", "慢慢的十月")],
            new("Keep still. She comes here every afternoon, and she has already seen you.", "别动。她每天下午都来，而且早就看见你了。")),
        new(Film("harbour", new HarbourCity(), seconds: 15),
            [new("Harbour Lights", "海港灯火"), new("The Last Ferry", "末班渡轮"), new("Ten Thousand Windows", "万家灯火")],
            new("The whole city, twice: once standing up and once in the water.", "整座城市出现了两次：一次立在岸上，一次映在水里。")),
    ];

    public static IReadOnlyList<Story> All { get; } =
    [
        .. Outdoors,
        new(Film("juggler", new StarJuggler(new Figure(Cast.Members.First(member => member.IsOnGreen).Look)), seconds: 15),
            [new("Stars in Your Room", "你房间里的星星")],
            new("Twelve stars, no ceiling. Filmed on green, so the stage is wherever you are.", "十二颗星星，没有天花板。绿幕拍摄，你在哪里，舞台就在哪里。")),
    ];

    private static Clip Film(string name, Landscape landscape, int seconds) =>
        new($"stories/{name}.mp4", landscape, seconds) { IsStory = true };
}

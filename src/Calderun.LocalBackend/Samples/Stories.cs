/*
 * Supplies the fixed bilingual content from which SamplePlan makes its films: each Story ties one
 * Clip to the texts and remarks that its films draw on. Outdoors is built first, All then adds the
 * juggler, and both lists are made once and kept. A place named by a cast member is a clip's short
 * name; Named turns it into a file path through FileOf, just as Film did when it made the clip,
 * and finds the matching story in All. SamplePlan queues the clip of each story in All for
 * encoding, and picks a film's title, description, comments and subtitles from the story it was
 * given.
 */
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples.Clips;
using Calderun.LocalBackend.Samples.Figures;
using Calderun.LocalBackend.Samples.Landscapes;

namespace Calderun.LocalBackend.Samples;

/// <summary>A clip that several films share, each with a title and a description of its own. Its narration becomes subtitles.</summary>
internal sealed record Story(Clip Clip, Text[] Titles, Text[] Descriptions, params Text[] Narration)
{
    /// <summary>
    /// The answer comes from the landscape's type, Studio or a type derived from it, and not from
    /// the colour of its screen. A Studio with a black screen, such as SamplePlan makes for the
    /// portals of people who are not on green, would count as green here too, so a story may use a
    /// Studio only if its screen really is green. SamplePlan relies on the answer twice for each
    /// film: to paint the poster with the last landscape of Outdoors in place of the story's own,
    /// and to fill in the film's VideoEntry.
    /// </summary>
    public bool IsOnGreen => Clip.Landscape is Studio;

    /// <summary>What viewers wrote under its films, handed out in turn so that no two films show the same comment.</summary>
    public required Remark[] Remarks { get; init; }
}

/// <summary>The stories of the sample library.</summary>
internal static class Stories
{
    /// <summary>
    /// Titles and descriptions go in pairs, because SamplePlan picks both by the same turn, modulo
    /// each array's length. Both arrays of a story are equally long here, so turn 7 at the lake
    /// gives 7 % 6 = 1 in each: the end of the jetty, and the walk to its last plank. Narration
    /// lines share the clip's time equally: five lines in 20 seconds get 4 seconds each, the first
    /// shown from 0.4 to 3.8. Each line needs its Chinese text; a story without lines gets no
    /// subtitles. The last entry, the harbour, lends its landscape to the posters of green films.
    /// </summary>
    public static IReadOnlyList<Story> Outdoors { get; } =
    [
        new(Film("lake", new MountainLake(), seconds: 20) with { FallbackFile = "stories/lake-fallback.mp4" },
            [
                new("First Light on the Lake", "湖上的第一缕光"), new("The End of the Jetty", "栈桥尽头"), new("Still Water", "静水"),
                new("Two of Every Mountain", "每座山都有两座"), new("The Early Geese", "早归的大雁"), new("Before the Wind Wakes", "在风醒来之前"),
            ],
            [
                new("Stand on the jetty while the peaks turn pink and the first boat goes out.", "站在栈桥上，看群峰染上粉色，第一条船驶向湖心。"),
                new("Walk to the last plank and wait. The lake does the rest.", "走到栈桥的最后一块木板，等着。剩下的交给湖水。"),
                new(
                    "Not a ripple for twenty minutes. We whispered the whole time, and the microphones heard every word.",
                    "整整二十分钟没有一丝涟漪。我们一直在小声说话，麦克风把每个字都听见了。"),
                new("The mountains stand in the water upside down until the first boat breaks the picture.", "群山倒立在水中，直到第一条船划破这幅画。"),
                new(
                    "Every October the geese pass over this lake on their way south. This year they came a week early.",
                    "每年十月，大雁南飞时都会经过这片湖。今年它们早来了一个星期。"),
                new("A cold morning, a flask of coffee and the one hour when the wind is still asleep.", "寒冷的清晨，一壶咖啡，还有风还在沉睡的那一个小时。"),
            ],
            new("This is my favourite minute of the day.", "这是一天里我最喜欢的一分钟。"),
            new("The lake is so still that there are two of every mountain.", "湖面如此平静，每座山都有了两座。"),
            new("That boat goes out every morning.", "那条船每天早晨都会出发。"),
            new("Look up: the geese are early this year.", "抬头看，今年的大雁来得真早。"),
            new("Stay as long as you like.", "想待多久都可以。")) { Remarks = Remarks.Lake },
        new(Film("desert", new BalloonDesert(), seconds: 15) with { FallbackFile = "stories/desert-fallback.mp4" },
            [
                new("Seven Balloons", "七只热气球"), new("Lighter than the Desert", "比沙漠更轻"), new("Wherever the Wind Says", "随风而去"),
                new("The Red One Is Mine", "红色的那只是我的"), new("Before the Sand Warms", "沙子变热之前"), new("A Shadow on the Dunes", "沙丘上的影子"),
                new("Morning over the Namib", "纳米布的早晨"),
            ],
            [
                new("The air is cool for one hour only, and everyone with a balloon knows it.", "空气只凉爽一个小时，每个有热气球的人都知道。"),
                new("Float above the dunes with six other crews, close enough to wave.", "和另外六支队伍一起飘过沙丘，近得可以互相挥手。"),
                new(
                    "We planned to land by the road. The wind had other ideas, and so did a family of oryx.",
                    "我们本打算降落在公路边。风另有主意，一家子羚羊也是。"),
                new(
                    "The burner roars, then everything goes quiet, and the ground simply lets go of you.",
                    "燃烧器一阵轰鸣，随后一切安静下来，大地就这样松开了你。"),
                new("Up at four, inflated by five, airborne before the sun clears the ridge.", "四点起床，五点充气，太阳越过山脊之前就已升空。"),
                new(
                    "From a thousand metres up, our shadow is the only thing moving in the desert.",
                    "在一千米高空，我们的影子是沙漠里唯一移动的东西。"),
                new("Red dunes, a white sky and seven envelopes of colour drifting north.", "红色的沙丘，白色的天空，七只彩色球囊向北飘去。"),
            ],
            new("We launch before the sand gets warm.", "我们赶在沙子变热之前起飞。"),
            new("The red one is mine.", "红色的那只是我的。"),
            new("From here on, the wind decides.", "从现在起，一切听风的。")) { Remarks = Remarks.Desert },
        new(Film("coast", new LighthouseCoast(), seconds: 16),
            [
                new("The Keeper's Hour", "守塔人的时刻"), new("Last Sail Home", "最后的归帆"), new("Where the Land Runs Out", "陆地的尽头"),
                new("One Turn Every Eight Seconds", "每八秒转一圈"), new("The Lamp Comes On", "灯亮起来的时候"), new("Salt and Wind", "盐与风"),
                new("Dusk at Cape St Vincent", "圣文森特角的黄昏"), new("The Light, from Outside", "从外面看那道光"),
            ],
            [
                new("The sun goes out and the lamp comes on. For a few minutes you can have both.", "太阳熄灭，灯塔亮起。有那么几分钟，你能同时拥有两者。"),
                new(
                    "The last boat of the day rounds the point just as the beam begins to turn.",
                    "当天最后一条船绕过岬角时，灯塔的光束刚好开始转动。"),
                new(
                    "The edge of Europe, where the cliffs stop and there is nothing but sea until America.",
                    "欧洲的边缘，悬崖在这里止步，往前直到美洲都只有大海。"),
                new(
                    "Count the flashes with me. Every lighthouse on this coast has a rhythm of its own.",
                    "跟我一起数闪光。这片海岸上的每座灯塔都有自己的节奏。"),
                new(
                    "A warm wind off the Atlantic, and waves that have travelled a very long way to get here.",
                    "大西洋吹来温暖的风，海浪走了很远很远的路才来到这里。"),
                new(
                    "Fishermen on the cliff top, gulls below them, and the sun going down behind all of it.",
                    "悬崖顶上是钓鱼的人，他们脚下是海鸥，一切的背后，太阳正在落下。"),
                new(
                    "A hundred and twelve steps to the lamp room, climbed every evening for thirty-one years by the same keeper.",
                    "通往灯室的一百一十二级台阶，同一位守塔人每天傍晚都要爬一遍，爬了三十一年。"),
                new(
                    "The keeper's cottage has new owners now. They still leave the kitchen light on at dusk.",
                    "守塔人的小屋如今换了主人。黄昏时分，他们仍会留着厨房的灯。"),
            ],
            new("One turn every eight seconds.", "每八秒转一圈。"),
            new("Sailors know a lighthouse by its rhythm.", "水手凭节奏认出每一座灯塔。"),
            new("There is always one boat still out.", "总有一条船还没回来。")) { Remarks = Remarks.Coast },
        new(Film("aurora", new AuroraNight(), seconds: 70) with { FrameRate = 10 },
            [
                new("Under the Aurora", "极光之下"),
                new("A Long, Quiet Minute of Snow Outside the Last Cabin Before the Road Ends", "路的尽头，最后一间小屋外，漫长而安静的一分钟落雪"),
                new("The Warm Window", "温暖的窗"),
                new("Nine Nights of Cloud", "九夜阴云"),
                new("Green over the Cabin", "小屋上空的绿光"),
                new("Footprints in the Snow", "雪地上的脚印"),
                new("The Stove Stays Lit", "炉火不熄"),
                new("The Sky Burns Quietly", "安静燃烧的天空"),
            ],
            [
                new(
                    "We waited nine nights for this. On the first eight it was cloudy, and we played cards, mended socks and told each "
                    + "other that the waiting was the point. On the tenth we would have had to leave. Nothing happens in this film except "
                    + "snow, smoke and light, and it is the longest one here because nobody could bring themselves to stop the camera.",
                    "为了这一刻，我们等了九个夜晚。前八晚都是阴天，我们打牌、补袜子，互相安慰说等待本身就是意义。到第十晚，我们就必须离开了。"
                    + "这部影片里除了雪、炊烟和光，什么也没有发生；它是这里最长的一部，因为谁也舍不得关掉相机。"),
                new(
                    "Snow falls, the chimney smokes and the sky turns green above the last cabin on the road.",
                    "雪在下，烟囱冒着烟，路尽头最后一间小屋的上空变成了绿色。"),
                new(
                    "Inside there is soup on the stove. Outside there is this, and we could not decide which was better.",
                    "屋里炉子上炖着汤，屋外是这片天空，我们实在分不出哪个更好。"),
                new("Minus twenty-two degrees, no wind, and an aurora so bright that it threw shadows.", "零下二十二度，没有风，极光亮得能照出影子。"),
                new(
                    "A hundred kilometres up, the sun's wind meets the air. Down here, a cabin keeps its windows lit.",
                    "在一百公里高空，太阳风撞上大气；在这里，一间小屋亮着窗。"),
                new(
                    "We went out at midnight to check the sky and stayed until our boots froze to the path.",
                    "半夜我们出门看看天色，结果一直站到靴子冻在了小路上。"),
                new(
                    "The dog noticed it first. Then the whole sky moved, slowly, like a curtain in a draught.",
                    "狗最先发现。接着整片天空都动了，慢慢地，像风里的窗帘。"),
                new(
                    "Falling snow, green light and the kind of quiet that you only find far north of the Arctic Circle.",
                    "飘落的雪，绿色的光，还有只在北极圈以北才找得到的寂静。"),
            ],
            new("Nine nights of cloud, and then this.", "连着八晚阴天，然后，它来了。"),
            new("The green is oxygen, a hundred kilometres up.", "绿色来自一百公里高空的氧。"),
            new("The violet is nitrogen.", "紫色来自氮。"),
            new("Those footprints are mine.", "那串脚印是我的。"),
            new("Someone has kept the stove going.", "有人一直照看着炉火。"),
            new("Listen. Snow makes everything quieter.", "听，雪让一切都安静下来。"),
            new("One more minute, and then we'll go in.", "再待一分钟，我们就进屋。")) { Remarks = Remarks.Aurora },
        new(Film("river", new LanternRiver(), seconds: 16),
            [
                new("A River of Lanterns", "满河灯火"), new("Wishes, Rising", "心愿升起"), new("Moon over the Pagoda", "塔上明月"),
                new("Grandfather's Lanterns", "爷爷的灯笼"), new("Festival Night", "灯会之夜"), new("Bamboo, Paper and Fire", "竹、纸与火"),
                new("Let Go Gently", "轻轻放手"), new("Light on the Li River", "漓江上的光"), new("Ten Thousand Wishes", "一万个心愿"),
            ],
            [
                new("Each lantern takes a day to make and a minute to let go.", "每盏灯要做一整天，放手只需一分钟。"),
                new("A thousand small lights rise over the water, each one carrying someone's wish.", "上千点小小的灯火从水面升起，每一盏都载着某个人的心愿。"),
                new("A full moon, a quiet pagoda and lanterns drifting past it towards the hills.", "一轮满月，一座安静的塔，灯笼从它身旁飘向群山。"),
                new(
                    "The old lantern makers launch theirs first, and theirs still fly the highest. Ask them, and they will tell you so.",
                    "老灯笼匠人总是最先放灯，他们的灯也仍然飞得最高。问问他们，他们会这么告诉你。"),
                new(
                    "The whole town comes down to the river on festival night. Find a place on the bank and look up.",
                    "灯会那晚，全镇的人都会来到河边。在岸边找个位置，抬头看吧。"),
                new(
                    "Split bamboo, thin paper and a small flame: the three things that every lantern needs.",
                    "劈开的竹条、薄薄的纸和一小簇火焰：每盏灯都少不了这三样。"),
                new("The hardest part is letting go. Hold on until it pulls, then open your hands.", "最难的是放手。握住它，等它往上拉，然后张开双手。"),
                new(
                    "Boats drift on the Li River while the hills turn black against a sky full of lanterns.",
                    "小船在漓江上漂着，群山在满天灯火下变成黑色的剪影。"),
                new(
                    "Make a wish, light the wick and watch it climb until you can no longer tell it from the stars.",
                    "许个愿，点燃灯芯，看着它一路升高，直到你分不清它和星星。"),
            ],
            new("Every lantern carries one wish.", "每盏灯都载着一个心愿。"),
            new("My grandfather's are always the highest.", "爷爷做的灯总是飞得最高。"),
            new("Go on, make yours.", "来，许下你的愿望。")) { Remarks = Remarks.River },
        new(Film("tulips", new TulipFields(), seconds: 15),
            [
                new("Three Weeks of Colour", "三周的色彩"), new("The Mill Path", "风车小径"), new("Butterfly Weather", "蝴蝶天"),
                new("Rows of Red and Yellow", "红黄相间的花田"), new("Six Fields since 1921", "自 1921 年以来的六块地"), new("Bring Your Boots", "记得穿雨靴"),
            ],
            [
                new("A walk between the rows on the best morning of spring.", "在春天最好的早晨，走进花田。"),
                new(
                    "Follow the path to the old mill, with tulips on both sides as far as you can see.",
                    "沿着小路走向老风车，两旁的郁金香一眼望不到边。"),
                new(
                    "Warm sun, no wind, and more butterflies than we have ever counted in one field.",
                    "阳光温暖，没有风，这块地里的蝴蝶比我们以往数过的都多。"),
                new("Every colour in its own row, planted by hand in October and cut by hand in April.", "每种颜色各占一行，十月亲手种下，四月亲手剪下。"),
                new(
                    "These fields were first planted in 1921, and the family still grows its first grower's favourite: "
                    + "red with a yellow edge.",
                    "这些地最早在 1921 年种下，这家人至今还种着第一代花农最爱的那种：红色花瓣镶着黄边。"),
                new("It rained all night. The flowers don't mind, and after a minute neither will you.", "下了一整夜的雨。花儿不在意，过一分钟，你也不会在意了。"),
            ]) { Remarks = Remarks.Tulips },
        new(Film("wood", new AutumnWood(), seconds: 15),
            [
                new("The Fox on the Path", "小路上的狐狸"), new("Everything Turns Gold", "万物成金"),
                new("A Clearing above the Shrines", "神社上方的空地"), new("Maple Light", "枫叶的光"), new("The Ranger's Count", "护林员的清点"),
                new("Leaves Underfoot", "脚下的落叶"), new("October, Slowly", "慢慢的十月"),
            ],
            [
                new("Keep still. She comes here every afternoon, and she has already seen you.", "别动。她每天下午都来，而且早就看见你了。"),
                new(
                    "For two weeks a year the whole forest turns gold, and then the first storm takes it all.",
                    "一年里有两个星期，整片森林会变成金色，然后第一场风暴就把它们全带走。"),
                new(
                    "An hour before the shrines close, in a clearing above them, with the mountains just turning red.",
                    "神社关门前一个小时，在它们上方的一片空地上，群山正开始变红。"),
                new("Low sun through the maples turns the path the colour of tea.", "低斜的阳光穿过枫树，把小路染成了茶色。"),
                new(
                    "The ranger counts the trees in this valley every autumn, and because of her has never once finished.",
                    "护林员每年秋天都要清点这片山谷的树，因为她，一次也没数完过。"),
                new(
                    "Listen to the leaves under your feet, then stop, and listen to the forest listening back.",
                    "听听脚下的落叶，然后停下来，听森林也在听你。"),
                new("No hurry. The leaves come down one at a time, and so does the afternoon.", "不用着急。叶子一片一片地落下，午后也一样慢慢过去。"),
            ]) { Remarks = Remarks.Wood },
        new(Film("harbour", new HarbourCity(), seconds: 15),
            [
                new("Harbour Lights", "海港灯火"), new("The Last Ferry", "末班渡轮"), new("Ten Thousand Windows", "万家灯火"),
                new("The City, Twice", "两座城市"), new("Night Shift on the Quay", "码头夜班"), new("Before the First Bread", "第一炉面包之前"),
            ],
            [
                new("The whole city, twice: once standing up and once in the water.", "整座城市出现了两次：一次立在岸上，一次映在水里。"),
                new(
                    "The last ferry leaves at eleven. Stand on the quay and watch its lights cross the water.",
                    "末班渡轮十一点开。站在码头上，看它的灯光渡过水面。"),
                new("Every window is someone's evening. Pick one and wonder what they are cooking.", "每一扇窗都是某个人的夜晚。挑一扇，猜猜他们在做什么饭。"),
                new("Cranes, towers and a sky the colour of plums, all of it doubled in the harbour.", "吊车、高楼和李子色的天空，全都在港湾里多了一份倒影。"),
                new(
                    "The fishing boats come in as the office lights go out. For an hour the harbour belongs to both.",
                    "写字楼的灯熄灭时，渔船正好进港。有一个小时，海港同时属于他们两边。"),
                new(
                    "Four in the morning, the quietest the city ever gets, and the bakeries are already awake.",
                    "凌晨四点，是这座城市最安静的时刻，面包店却已经醒了。"),
            ]) { Remarks = Remarks.Harbour },
    ];

    /// <summary>
    /// This has to stay below Outdoors: static initialisers run in the order they are written, so
    /// above it Outdoors would still be null and spreading it would throw. It also reads Cast,
    /// whose own initialisers must therefore not depend on this class, and First throws if no
    /// member is on green. The list must be stored, not rebuilt on each read: SamplePlan uses
    /// stories as dictionary keys and compares them with ==, and records compare their arrays by
    /// reference, so a rebuilt story would not equal the earlier one and the count of what it has
    /// dealt out would be lost.
    /// </summary>
    public static IReadOnlyList<Story> All { get; } =
    [
        .. Outdoors,
        new(Film("juggler", new StarJuggler(new Figure(Cast.Members.First(member => member.IsOnGreen).Look)), seconds: 15),
            [new("Stars in Your Room", "你房间里的星星")],
            [new("Twelve stars, no ceiling. Filmed on green, so the stage is wherever you are.", "十二颗星星，没有天花板。绿幕拍摄，你在哪里，舞台就在哪里。")])
        {
            // A story needs at least as many remarks as it has films across the cast. SamplePlan
            // gives up to four to a film that is its teller's first and up to two to a later one,
            // but holds back one for each of the story's films still to come. With 5 remarks and 3
            // films, a teller's first film that is dealt first gets min(4, 5 - 0 - 2) = 3, and the
            // other two get one each. With 1 remark for 3 films the same sum gives -1, and
            // Enumerable.Range throws on a negative count.
            Remarks = Remarks.Juggler,
        },
    ];

    /// <summary>The story whose clip has this name.</summary>
    public static Story Named(string name) => All.Single(story => story.Clip.File == FileOf(name));

    /// <summary>
    /// Film and Named both build the path here, so a clip is found under the very name it was made
    /// with: "lake" becomes "stories/lake.mp4". The comparison in Named is case-sensitive, and
    /// Single throws both when no clip has the name and when two share it, so names must be unique
    /// and a place in Cast must match one exactly. Renaming a story means changing its places there
    /// too. The path is relative to the library's folder, and SamplePlan derives the subtitle files
    /// from it by changing the extension, as in "stories/lake.en.vtt".
    /// </summary>
    private static string FileOf(string name) => $"stories/{name}.mp4";

    /// <summary>
    /// Marks the clip as a story, which SamplePlan does not do for the portal clips it makes
    /// itself. Settings that only some stories need, such as a fallback file or the aurora's lower
    /// frame rate, are added by the caller using "with", which keeps the mark. The length in
    /// seconds also sets the pace of the subtitles, so changing it moves each cue. The landscape is
    /// shared: posters of films that tell the same story draw the same instance, and SampleLibrary
    /// paints them in parallel, so drawing a landscape must not depend on state that another
    /// drawing can change.
    /// </summary>
    private static Clip Film(string name, Landscape landscape, int seconds) =>
        new(FileOf(name), landscape, seconds) { IsStory = true };
}

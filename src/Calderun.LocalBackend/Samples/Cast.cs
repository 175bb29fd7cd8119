/*
 * Holds the fixed data of twelve sample people: their names, their texts in English and Chinese,
 * the colours and parts of their look, and a story key for each film. Cast builds its list once,
 * when the type is initialised, out of literals and a few shared skin and hair colours. What every
 * member has goes through the constructor of CastMember, and what only some have is set by init
 * properties, which stay null or false where an entry leaves them out. A draft has no entry of its
 * own: it is the last of Places when HasDraft is set, and Films is worked out from the two
 * together.
 */
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples.Figures;
using SkiaSharp;

namespace Calderun.LocalBackend.Samples;

/// <summary>An invented person of the sample library.</summary>
/// <param name="Places">
/// The story of each of their films, in order, the draft last: the first is the story of their own place and trade, and only those
/// whose life or work takes them elsewhere tell the stories of other places.
/// </param>
internal sealed record CastMember(
    string Name, string Username, Text Profession, Text Region, Text Biography, Look Look, string[] Places, int DaysHere)
{
    /// <summary>How many of their films are published.</summary>
    public int Films => Places.Length - (HasDraft ? 1 : 0);

    /// <summary>With a channel, every third film is paid.</summary>
    public int? ChannelCents { get; init; }

    /// <summary>
    /// Set only for Mira Solberg, who also has a channel price. The type does not tie the two
    /// together, so an entry that sets this should set ChannelCents as well.
    /// </summary>
    public bool HasSubscriber { get; init; }

    /// <summary>
    /// Turns the last of Places from a published film into a draft, so Films drops by one: Amara
    /// Okoye lists four places and has three films. A member with this set needs at least one
    /// place, since an empty list would make Films -1. A further published film goes before the
    /// last entry, because one added at the end would become the draft in its stead.
    /// </summary>
    public bool HasDraft { get; init; }

    /// <summary>
    /// Set only for Pip Larkin, whose one film has the story "juggler"; it is false for everyone
    /// else.
    /// </summary>
    public bool IsOnGreen { get; init; }
}

/// <summary>The people of the sample library.</summary>
internal static class Cast
{
    /// <summary>
    /// The colours are unsigned numbers that SKColor converts implicitly, with the alpha in the top
    /// byte, then red, green and blue: 0xFFFAD5BC is opaque, with red 250, green 213 and blue 188.
    /// Without the leading FF a colour would be fully transparent. This one and the next four are
    /// given as the first argument of a Look.
    /// </summary>
    private static readonly SKColor Fair = 0xFFFAD5BC;
    private static readonly SKColor Warm = 0xFFF2C29B;
    private static readonly SKColor Olive = 0xFFDDA577;
    private static readonly SKColor Brown = 0xFFB97A52;
    private static readonly SKColor Deep = 0xFF8D5A3E;
    /// <summary>
    /// This and the two below are given as the third argument of a Look, after the hair style.
    /// Despite its name it is a dark violet, red 59, green 47 and blue 74, not pure black. Members
    /// whose hair has a colour of its own, such as Pip Larkin, write the number in their entry.
    /// </summary>
    private static readonly SKColor BlackHair = 0xFF3B2F4A;
    private static readonly SKColor Chestnut = 0xFF6E4034;
    private static readonly SKColor Silver = 0xFFD8D6E2;

    /// <summary>
    /// Must stay below the colour fields: static initialisers run in the order of the text, and a
    /// colour declared after this list would still be zero, which is transparent, when the entries
    /// copy it. The list is built once and shared, so callers must not write to a member's Places
    /// array. Its keys are plain strings, and the compiler does not catch a misspelt one. A key may
    /// repeat, one film for each time it stands there: Lin's nine copies of "river" are nine films,
    /// and Kwame Boateng's empty list gives a person with none. In each Text the English comes
    /// first and the Chinese second.
    /// </summary>
    public static IReadOnlyList<CastMember> Members { get; } =
    [
        new("Mira Solberg", "mira_solberg", new("Mountain guide", "高山向导"), new("Tromsø, Norway", "挪威 · 特罗姆瑟"),
            new(
                "I get up before the sun so that you don't have to. Come and stand where the day begins. "
                + "Twelve winters on these ridges have taught me to walk slowly, pack light and always bring a second flask.",
                "我替你赶在日出之前起床。来吧，站到一天开始的地方。在这片山脊上走过十二个冬天，我学会了慢慢走、少带东西，还有永远多带一壶热茶。"),
            new(Fair, HairStyle.Long, 0xFFC9602F, Outfit.Coat, 0xFFF4B63F, 0xFF3D5A8C, 0xFF1F9E9A, Extras.Scarf),
            Places: ["lake", "lake", "lake", "lake", "lake"], DaysHere: 6) { ChannelCents = 499, HasSubscriber = true },
        new("林晚晴", "lin_wanqing", new("Lantern maker", "灯笼匠人"), new("Guilin, China", "中国 · 桂林"),
            new(
                "Third-generation lantern maker. Bamboo, paper, and a little patience. "
                + "When the workshop closes I carry one lantern out into the world, to see how far its light will go.",
                "第三代灯笼匠人。竹子、纸，再加一点耐心。作坊打烊以后，我就提一盏灯出门，看看它的光能走多远。"),
            new(Warm, HairStyle.Bun, BlackHair, Outfit.Skirt, 0xFFE2504C, 0xFF2F5D7C, 0xFFF6C453, Extras.Earrings | Extras.LeftHanded),
            Places: [.. Enumerable.Repeat("river", 9)], DaysHere: 21) { ChannelCents = 299 },
        new("Amara Okoye", "amara_aloft", new("Balloon pilot", "热气球飞行员"), new("Windhoek, Namibia", "纳米比亚 · 温得和克"),
            new(
                "Nine hundred flights, and I have never once landed where I planned. "
                + "The wind decides, I take the credit, and whoever lives there usually puts the kettle on.",
                "飞了九百次，没有一次降落在计划好的地方。方向归风管，功劳归我。落在谁家门口，谁家多半就会烧上一壶水。"),
            new(Deep, HairStyle.Curls, BlackHair, Outfit.Dungarees, 0xFFFF8C5A, 0xFF3F7FC4, 0xFFFFD166, Extras.Earrings | Extras.HandOnHip),
            Places: ["desert", "desert", "desert", "desert"], DaysHere: 40) { HasDraft = true },
        new("Tomás Ferreira", "tomas_farol", new("Lighthouse keeper", "灯塔守护人"), new("Sagres, Portugal", "葡萄牙 · 萨格里什"),
            new(
                "For thirty-one years I climbed the same hundred and twelve steps every evening and lit the same lamp. Then they sent a "
                + "machine to do it, and I found that I had never seen what the light looks like from anywhere else. So I sold the boat, "
                + "bought a camera with two eyes, and set out to look at other people's horizons. These are the ones that made me put "
                + "my bag down. I still go home for the winter storms, and I still wake at dusk, wherever I am.",
                "三十一年来，我每天傍晚爬同样的一百一十二级台阶，点亮同一盏灯。后来他们派来一台机器，我才发现自己从没在别处看过这道光。"
                + "于是我卖掉小船，买了一台有两只眼睛的相机，去看别人的地平线。这些，都是让我放下行囊的地方。"
                + "冬天起风暴时我仍会回家；不论身在何处，我也仍会在黄昏醒来。"),
            new(Olive, HairStyle.Beanie, Silver, Outfit.Stripes, 0xFF35589C, 0xFFC79A66, 0xFFE0524D, Extras.Beard),
            // Since the lamp went out of his hands he has looked at other people's horizons, and gone home between them.
            Places:
            [
                "coast", "aurora", "coast", "tulips", "coast", "lake", "coast", "tulips",
                "coast", "aurora", "coast", "tulips", "coast", "aurora", "coast", "tulips",
            ],
            DaysHere: 400),
        new("Yasmin Haddad", "yasmin_frames", new("Night photographer", "夜景摄影师"), new("Amman, Jordan", "约旦 · 安曼"),
            new(
                "Cities tell the truth after dark. I just hold the camera still. "
                + "My working day starts when the last shop pulls its shutter down, and ends with the first bread.",
                "天黑以后，城市才说真话。我只负责把相机端稳。最后一家店拉下卷帘门，我就开工；第一炉面包出炉，我就收工。"),
            new(Olive, HairStyle.Headscarf, Chestnut, Outfit.Coat, 0xFF6C5BC2, 0xFF404A78, 0xFFF59BA8, Extras.Camera),
            Places: ["harbour", "harbour", "harbour", "aurora", "harbour", "harbour", "aurora", "harbour"], DaysHere: 75),
        new("Pip Larkin", "pip_juggles", new("Street juggler", "街头杂耍艺人"), new("Bristol, England", "英国 · 布里斯托尔"),
            new("No stage? No trouble. I will borrow your living room. ✨", "没有舞台？没关系，借你的客厅一用。✨"),
            new(Fair, HairStyle.Short, 0xFFE0782F, Outfit.Stripes, 0xFFD9486B, 0xFF54489C, 0xFFFF9F45, Extras.HandOnHip),
            Places: ["juggler"], DaysHere: 12) { IsOnGreen = true },
        new("Femke de Wit", "femke_grows", new("Tulip grower", "郁金香花农"), new("Lisse, Netherlands", "荷兰 · 利瑟"),
            new(
                "Eleven months of mud for three weeks of colour. Worth it every time. 🌷 "
                + "My family has planted the same six fields since 1921. Bring your boots.",
                "十一个月的泥泞，换三个星期的色彩。每次都值得。🌷从 1921 年起，我们家就种着这六块地。记得穿雨靴来。"),
            new(Fair, HairStyle.SunHat, 0xFFE3AE55, Outfit.Dress, 0xFF4FA3D9, 0xFF4FA3D9, 0xFFF0506E, Extras.LeftHanded),
            Places: ["tulips", "tulips"], DaysHere: 110),
        new("森川 陽", "haru_morikawa", new("Forest ranger", "护林员"), new("Nikko, Japan", "日本 · 日光"),
            new(
                "I count trees for a living and foxes for pleasure. "
                + "Stand still with me for a minute, and the forest will forget that we are there.",
                "数树是工作，数狐狸是爱好。陪我静静站上一分钟，森林就会忘了我们在这里。"),
            new(Warm, HairStyle.Short, BlackHair, Outfit.Coat, 0xFF4F9470, 0xFF7A5C4A, 0xFFF08A3C, Extras.Glasses | Extras.Satchel),
            Places: ["wood", "wood", "wood", "wood", "wood"], DaysHere: 58) { HasDraft = true },
        new("Nayeli Quispe", "nayeli_sky", new("Astronomer", "天文学家"), new("Cusco, Peru", "秘鲁 · 库斯科"),
            new(
                "My grandmother named the stars. I measure them. We agree on the important parts. "
                + "At four thousand metres the air is thin, the tea is sweet, and the sky comes very close.",
                "祖母给星星起名字，我来测量它们。在重要的事情上，我们意见一致。在海拔四千米的地方，空气很薄，茶很甜，天空离得很近。"),
            new(Brown, HairStyle.Braids, BlackHair, Outfit.Skirt, 0xFF21A5A0, 0xFFC73E6B, 0xFFFFC24B),
            Places: ["aurora", "aurora", "aurora"], DaysHere: 150) { ChannelCents = 699 },
        new("Kwame Boateng", "kwame_listens", new("Sound recordist", "录音师"), new("Accra, Ghana", "加纳 · 阿克拉"),
            new("Just arrived. My first story is still drying.", "刚刚来到这里。第一个故事还在酝酿。"),
            new(Deep, HairStyle.Short, BlackHair, Outfit.Dungarees, 0xFFF2C14E, 0xFFB8523F, 0xFF3FA7D6, Extras.Beard | Extras.LeftHanded),
            Places: [], DaysHere: 2),
        new("苏念", "su_nian", new("Illustrator", "插画师"), new("Hangzhou, China", "中国 · 杭州"),
            new("I draw the places that I would like to be homesick for.", "我画的，都是我愿意想念的地方。"),
            new(Warm, HairStyle.Bob, 0xFF4A3450, Outfit.Dress, 0xFFF28A7A, 0xFFF28A7A, 0xFF47799E, Extras.Glasses | Extras.HandOnHip),
            Places: ["wood", "wood"], DaysHere: 230),
        new("Leela Raghunathan-Whitcombe", "leela_takes_the_slow_train",
            new("Retired geography teacher and full-time passenger", "退休地理教师，全职乘客"), new("Thiruvananthapuram, India", "印度 · 特里凡得琅"),
            new("Forty years of pointing at maps. Now I am checking whether any of it was true.", "对着地图讲了四十年，现在去看看讲得对不对。"),
            new(
                Brown,
                HairStyle.Bun,
                Silver,
                Outfit.Skirt,
                0xFF9557B8,
                0xFFF09A36,
                0xFFD63F74,
                Extras.Glasses | Extras.Earrings | Extras.Satchel),
            Places: ["desert", "desert", "desert"], DaysHere: 320),
    ];
}

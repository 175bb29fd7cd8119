/*
 * Holds the viewers' remarks as fixed arrays, one for each story, in the order in which they are
 * written here. The arrays are built when the class is initialised, and each property then returns
 * the same instance on every read. Callers therefore share them: sorting one in place or replacing
 * an element would show up for all later readers, so copy before changing. Several remarks quote
 * details of a film, such as a number or an object, and have to be kept in step with it.
 */
namespace Calderun.LocalBackend.Samples;

/// <summary>A comment that a viewer left under a film.</summary>
internal sealed record Remark(string Author, string Body);

/// <summary>What viewers wrote about each story's films, in the language that each of them writes in.</summary>
internal static class Remarks
{
    /// <summary>
    /// The remarks speak of a clean reflection, a jetty and a boat setting off, all of which
    /// MountainLake draws, through Mirror, Jetty and Sailboat. If one of these leaves the scene,
    /// the matching remarks here no longer make sense.
    /// </summary>
    public static Remark[] Lake { get; } =
    [
        new("Jonas", "I turned round to see whether there was more behind me. That has never happened before."),
        new("小鹿", "太美了，看完心里很安静。"),
        new("Priya N.", "Showed this to my father. He stayed in it until the tea went cold."),
        new("Ingrid", "I grew up two valleys over. The light really is that pink in March."),
        new("阿湖", "湖面像镜子一样，分不清哪边是天。"),
        new("Tom B.", "Watched it with my coffee before work. Best start to a Monday in months."),
        new("山间小雨", "那条船出发的时候我屏住了呼吸。"),
        new("Keiko", "The reflection is so clean that I tilted my head to check."),
        new("Marco", "Is the jetty open to visitors? I want to stand exactly there."),
        new("一米阳光", "第三遍了，还是看不够。"),
        new("Sanna", "The geese! I heard them before I saw them."),
    ];

    /// <summary>
    /// Two remarks, one in Chinese and one in English, give the number of balloons as seven, and
    /// the second also singles out a red one. Change both together if that number changes. The last
    /// remark but one asks where the flight ended, so it suits a film that stops before the
    /// landing.
    /// </summary>
    public static Remark[] Desert { get; } =
    [
        new("Oli", "Please make a longer one. I would happily stand here for an hour and forget every e-mail I have ever been sent."),
        new("Ayo", "I could feel the heat of the burner. Is that possible?"),
        new("风之子", "七只热气球一起升空，壮观。"),
        new("Hannah", "My stomach dropped when the ground let go. In a good way."),
        new("Diego", "Counted the balloons twice. Seven. The red one is clearly the best."),
        new("沙漠玫瑰", "颜色好干净，像画出来的。"),
        new("Rui", "How early do you have to get up for this? Asking for a lazy friend."),
        new("Léa", "Sent this to my grandmother, who flew balloons in the seventies. She cried a bit."),
        new("小满", "原来在天上这么安静。"),
        new("Kofi", "The shadow on the dunes is my favourite part."),
        new("Beatrix", "Booked a flight for my birthday after watching this. No regrets yet."),
        new("阿木", "想知道最后降落在哪了，后面还有吗？"),
        new("Sam", "Pure calm. Watched it three times on the train."),
    ];

    /// <summary>
    /// One remark times the light at a turn every eight seconds, the same figure that
    /// LighthouseCoast passes to Swing for its beam, and another calls the turning slow. Altering
    /// the beam's speed means rewording them. Others rely on the sun and the light being visible
    /// together, and on a boat that has not yet come back.
    /// </summary>
    public static Remark[] Coast { get; } =
    [
        new("Inês", "I know this cliff. My uncle fished from it every Sunday."),
        new("老船长", "灯塔一亮，我就想家了。"),
        new("Finn", "One turn every eight seconds. I counted along the whole time."),
        new("Aoife", "You can almost smell the salt."),
        new("望海", "太阳和灯塔同时在，真难得。"),
        new("Pedro", "I didn't know that a lighthouse turned so slowly. I could watch it all evening."),
        new("Clara", "The waves at the bottom are hypnotic."),
        new("小舟", "那条还没回来的船，后来回来了吗？"),
        new("Hamid", "Watched this during a very bad week. It helped."),
        new("Elsie", "More lighthouses, please. I'll watch every one."),
        new("灯下", "声音特别好，浪声很真实。"),
        new("Jakub", "The gulls below the fishermen made me laugh."),
        new("Noor", "I put on a jumper halfway through. It looks windy."),
        new("晚风", "看完想去葡萄牙了。"),
        new("Rosa", "My daughter asked whether the keeper still lives there."),
        new("Teodor", "Quiet, slow, perfect."),
    ];

    /// <summary>
    /// These lean on the story as well as the picture: nine nights of waiting, a stove kept
    /// burning, footprints leading into the dark. One calls this the longest film and another gives
    /// its length as a whole minute, so both depend on running times, including those of the other
    /// stories.
    /// </summary>
    public static Remark[] Aurora { get; } =
    [
        new("Liv", "Nine nights! You are more patient than I will ever be."),
        new("北极熊", "绿色的光在动，我看呆了。"),
        new("Ethan", "I paused it just to sit in the snow for a while."),
        new("Mika", "The chimney smoke and the aurora together. Unreal."),
        new("雪人", "戴着耳机能听到雪落的声音吗？我好像听到了。"),
        new("Astrid", "Lived up north for ten years and it still gives me goosebumps."),
        new("Ben K.", "Whoever kept that stove going deserves a medal."),
        new("星河", "第一次看到这么亮的极光，哪怕是在屏幕里。"),
        new("Yuki", "I watched this with the lights off. Highly recommended."),
        new("Olga", "Those footprints going off into the dark are a whole story on their own."),
        new("冬至", "安静得让人想睡觉，褒义。"),
        new("Chris", "Longest film here and I still wanted it longer."),
        new("Freya", "The violet edge at the top! I didn't know it could do that."),
        new("Paulo", "My kids went quiet for the whole minute, which never happens."),
        new("小熊猫", "看完去泡了杯热可可。"),
    ];

    /// <summary>
    /// The remark about the tower reflected in the water fits LanternRiver, where DrawPagoda is
    /// called from inside the mirrored drawing. Others mention a boat drifting past, a
    /// grandfather's lantern that flies highest and a festival, so they depend on the story's
    /// wording too. The places named in two remarks, the Li River and Guilin, belong together and
    /// should change as a pair.
    /// </summary>
    public static Remark[] River { get; } =
    [
        new("阿远", "戴上耳机再看一遍，完全不一样。"),
        new("桂花", "小时候在漓江边放过灯，一下子全想起来了。"),
        new("Mei", "The lanterns rising past the moon are the most beautiful thing I've seen this year."),
        new("Daniel", "How many lanterns are there? I gave up counting at two hundred."),
        new("灯火阑珊", "爷爷的灯果然飞得最高。"),
        new("Sofia", "I made a wish. Not telling."),
        new("小桥流水", "塔倒映在水里的那一刻太好看了。"),
        new("Raj", "My mum watched this twice and then rang her sister."),
        new("Ella", "Does anyone know when the festival is? I'd love to go."),
        new("许愿星", "每盏灯都是一个愿望，想想就很温暖。"),
        new("Tariq", "The boat drifting past in the dark is perfect."),
        new("糖糖", "好想学做灯笼。"),
        new("Camille", "Peaceful and a little bit sad, in a good way."),
        new("江南", "声音是现场录的吗？很有氛围。"),
        new("Grace", "Put this on for my grandmother, who is from Guilin. She knew the hills at once."),
    ];

    /// <summary>
    /// Butterflies, a windmill, straight rows and a path to the mill are all things that
    /// TulipFields draws. One remark praises filming in the rain "in one of these", so it presumes
    /// more than one film for this story, with wet weather in at least one.
    /// </summary>
    public static Remark[] Tulips { get; } =
    [
        new("Marguerite", "The colours!"),
        new("Joost", "I cycle past these fields every spring and have never once stopped. Now I will."),
        new("花花", "红色镶黄边的那种好漂亮。"),
        new("Amelie", "So many butterflies. I kept trying to follow one."),
        new("Henk", "Proper Dutch weather in one of these. Respect for filming in the rain."),
        new("向日葵", "风车也太可爱了。"),
        new("Zoe", "My hay fever started just from watching. Worth it."),
        new("Lars", "The rows go on forever. How do you ever pick them all?"),
        new("小雏菊", "春天的感觉。"),
        new("Ines M.", "Those rows are so straight. Whoever planted them has a steady hand."),
        new("Wen", "Watched this on a grey day at the office. Instant spring."),
        new("Bram", "The path to the mill looks exactly like the one behind my grandparents' house."),
    ];

    /// <summary>
    /// Most of the thread turns on the fox, who is "she" in each English remark that refers to her,
    /// so keep that if more are added. Two remarks place the wood in Nikko, one in Chinese and one
    /// in English, and another expects a storm after the golden light.
    /// </summary>
    public static Remark[] Wood { get; } =
    [
        new("晴天", "已收藏，下次旅行就去这里。"),
        new("Hana", "She really does look right at you. I froze."),
        new("狐狸迷", "狐狸出现的时候我叫出声了。"),
        new("Oscar", "I held my breath so that I wouldn't scare her. Through a headset."),
        new("Maple", "That gold light through the leaves is unbelievable."),
        new("秋叶", "日光的秋天真的就是这样，一模一样。"),
        new("Nils", "The sound of the leaves underfoot is so good."),
        new("Aiko", "I went to Nikko as a child. Thank you for taking me back."),
        new("Ruth", "Please tell the fox that she has a fan club."),
        new("松鼠", "看了好几遍，每次都在找狐狸。"),
        new("Felix", "Does she come every afternoon? At the same time?"),
        new("Naomi", "Everything turns gold, and then the storm. Bittersweet."),
        new("银杏", "颜色太温柔了。"),
        new("Kai", "This is the most relaxed I've been all week."),
        new("Jo", "I tried to count the trees and lost track at forty."),
        new("小森", "好想去那片空地坐一会儿。"),
    ];

    /// <summary>
    /// Written for a city seen at night across water: the reflection, the lit windows and the last
    /// ferry each come up in more than one remark or language. One mentions four in the morning and
    /// another fresh bread, so these rest on details of the story and not only on the view.
    /// </summary>
    public static Remark[] Harbour { get; } =
    [
        new("Leila", "I picked a window. They're making soup, I'm sure of it."),
        new("港仔", "夜景太好看了，倒影比真的还清楚。"),
        new("Marcus", "The last ferry leaving gave me a lump in my throat. No idea why."),
        new("Ana", "I work nights, and this is what my walk home looks like. Lovely to see it from outside."),
        new("灯塔下", "万家灯火，好温暖。"),
        new("Sven", "The city twice, once upside down. Brilliant."),
        new("Priya K.", "You can hear the water slapping against the quay. So calming."),
        new("夜猫子", "凌晨四点的城市，我也见过。"),
        new("Hugo", "Watched this before bed. Slept like a baby."),
        new("Dana", "The plum-coloured sky is exactly right."),
        new("Tarek", "Now I'm hungry for fresh bread."),
        new("小城", "想坐一次那艘渡轮。"),
    ];

    /// <summary>
    /// The count of twelve stars equals StarCount in StarJuggler, so the two must change together.
    /// The remarks also describe the juggler and stars as being in the viewer's own kitchen or
    /// living room, which only fits a film whose background is keyed away, and one of them calls
    /// the juggler by name.
    /// </summary>
    public static Remark[] Juggler { get; } =
    [
        new("Mo", "Pip juggled right in my kitchen. The cat was not impressed."),
        new("星星", "星星在我客厅里转，太神奇了。"),
        new("Isla", "My kids tried to catch the stars. We had to move the sofa."),
        new("Pete", "Twelve stars and not one dropped. Show-off."),
    ];
}

/*
 * Checks that the detail panel never cuts a line of text in half or lets it run into the footer.
 * The test fills the panel with Chinese and English text of different lengths, runs one frame for
 * the layout, and then measures the lines visible through the scroll viewport. The stage supplies
 * the host and the panel, and is disposed after each case.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Ui.Overview;

public sealed class DetailFloatTests : IDisposable
{
    private readonly OverviewStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Takes the first match in the subtree and throws if there is none, so a renamed node fails
    /// the test at once.
    /// </summary>
    private static RectNode In(Node panel, string name) => (RectNode)panel.Subtree().First(node => node.Name == name);

    [Theory]
    [InlineData(3, 0)]
    [InlineData(9, 0)]
    [InlineData(2, 9)]
    [InlineData(12, 12)]
    public void A_long_text_shows_whole_lines_that_end_above_the_footer(int chineseSentences, int englishSentences)
    {
        var panel = stage.Find("Detail Float");
        panel.SetActive(true);
        var view = panel.Get<ContentDetailFloatView>()!;
        view.Show(
            new ContentDetailData(
                ContentDetailSourceType.SpotlightDescription,
                "a1",
                "Harbour Morning",
                string.Concat(Enumerable.Repeat("整整二十分钟没有一丝涟漪。我们一直在小声说话，麦克风把每个字都听见了。", chineseSentences)),
                string.Join(' ', Enumerable.Repeat("Not a ripple for twenty minutes. We whispered the whole time.", englishSentences)),
                12,
                null,
                "Step inside"),
            position: default,
            pinned: true);
        stage.Host.Step();

        var viewport = In(panel, "Text").Get<ScrollView>()!.Viewport!;
        // The title and both descriptions are measured in the panel's coordinates, which makes
        // them comparable with the footer button.
        var lines = new[] { "Title", "Native Description", "English Description" }
            .SelectMany(name => In(panel, name).Get<TextLabel>()!.LinesShownThrough(viewport, panel))
            .ToList();
        Assert.True(lines.ShowsWholeLines(), $"{lines.Count} lines, the last {lines.MinBy(line => line.Line.YMin)}");
        // Y grows upwards, so the lowest visible line must have its bottom edge above the button's
        // top edge.
        Assert.True(lines.Min(line => line.Line.YMin) > In(panel, "Action").BoundsIn(panel).YMax);
    }
}

/*
 * Checks that the comments panel's height follows its rows up to a limit, beyond which the list
 * scrolls.
 */
using Calderun.Runtime.Headset.Ui.Player.Comments;

namespace Calderun.Runtime.Headset.Tests.Ui.Player.Comments;

public sealed class CommentsPanelLayoutTests
{
    [Fact]
    public void The_panel_grows_with_its_rows_and_then_scrolls()
    {
        Assert.True(QuestCommunityPanelLayoutPolicy.Resolve(null) is { HeadingCenterY: 126, CommentsCenterY: 46, FooterCenterY: -117 });
        Assert.Equal(new(384, 56, true, false), QuestCommunityPanelLayoutPolicy.Resolve([40]));
        // Six rows of 120 need 720, so the list stops at 560.
        Assert.Equal(new(888, 560, true, true), QuestCommunityPanelLayoutPolicy.Resolve(Enumerable.Repeat(120f, 6)));
    }
}

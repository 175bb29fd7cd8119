/*
 * Checks how places in a sliding one-minute window are shared out among callers. The theory asks
 * Admits about bare counts, while the fact drives TryTake with a dictionary of times by caller and
 * a list of all times, which it keeps between calls. A null answer means that a place was taken, a
 * number the seconds to wait.
 */
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Tests;

public sealed class SharesTests
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    // Four for each caller, sixteen for all, of which the last two are kept for callers that hold fewer than two.
    private readonly Shares shares = new(EachCaller: 4, All: 16);

    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(4, 4, false)]
    [InlineData(1, 15, true)]
    [InlineData(2, 13, true)]
    [InlineData(2, 14, false)]
    [InlineData(0, 16, false)]
    public void A_caller_is_admitted_within_its_share_and_the_bound_for_all_whose_last_places_wait_for_callers_that_hold_few(
        int own, int held, bool admitted) => Assert.Equal(admitted, shares.Admits(own, held));

    [Fact]
    public void A_refused_caller_is_told_when_enough_of_the_oldest_have_left_the_window_and_an_idle_one_is_forgotten()
    {
        var byCaller = new Dictionary<string, List<DateTimeOffset>>();
        var all = new List<DateTimeOffset>();
        int? TakeAt(string caller, int seconds) => shares.TryTake(byCaller, caller, all, Minute, Start.AddSeconds(seconds));

        Assert.All(Enumerable.Range(0, 4), tenth => Assert.Null(TakeAt("a", tenth * 10)));
        Assert.Equal(30, TakeAt("a", 30));
        Assert.All(Enumerable.Range(0, 12), caller => Assert.Null(TakeAt($"c{caller}", 40)));
        // Sixteen are held, and the oldest, taken at 0, leaves at 60: 20 seconds from 40. Fifteen
        // then remain, which still admits z, as it holds none.
        Assert.Equal(20, TakeAt("z", 40));
        Assert.Equal(13, byCaller.Count);
        Assert.Null(TakeAt("z", 60));
        Assert.Null(TakeAt("b", 120));
        Assert.Equal(["b"], byCaller.Keys);
    }
}

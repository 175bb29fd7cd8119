using Calderun.Desktop.Video;

namespace Calderun.Desktop.Tests.Video;

public sealed class RunningCountTests
{
    // libmpv's counts of dropped frames as a film at the machine's limit gave them: each seek starts them again from nought, and a
    // reading may come only once the count has climbed again.
    [Theory]
    [InlineData(new double[] { 3, 20, 52 }, 52)]
    [InlineData(new double[] { 20, 52, 0, 17, 42 }, 94)]
    [InlineData(new double[] { 66, 5, 50 }, 116)]
    [InlineData(new double[] { 10, 0, 0, 4, 0, 9 }, 23)]
    [InlineData(new double[] { 8, 8, double.NaN, 3 }, 11)]
    public void Drops_after_a_seek_add_to_those_before_it(double[] readings, long total)
    {
        var count = default(RunningCount);
        foreach (var reading in readings)
        {
            count.Take(reading);
        }

        Assert.Equal(total, count.Total);
    }
}

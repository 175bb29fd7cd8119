/*
 * Checks how the portal feed picks its clips and when it gives up. The pool builder keeps what the
 * viewer may watch, the scope policy narrows it, the planner cuts a span from a video, and the
 * sequence deals out the order through Reserve followed by Commit, Reject or Exclude. Failures are
 * classified first and then charged to a budget, while a clock adds up the viewing time.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application.PortalViewing;

public sealed class PortalViewingTests
{
    private readonly List<PersonDefinition> persons = SampleContent.Manifest("a", "b", "c").persons;

    /// <summary>
    /// The a2 clip drops out because its media belongs to b, and c1 because it is paid and not
    /// bought. Three months before 31 May at noon is 28 February at noon, so a1 just counts as
    /// recent; b1 lies in the future and b2 has no time zone.
    /// </summary>
    [Fact]
    public void The_pool_holds_only_what_the_viewer_may_watch_within_their_scope()
    {
        persons[0].experiences[0].publishedAtIso8601 = "2025-02-28T12:00:00Z";
        persons[0].experiences[1].media.backendOwnerPersonId = "b";
        persons[1].experiences.ForEach(experience => experience.accessType = ExperienceAccessTypes.Paid);
        persons[1].experiences[0].publishedAtIso8601 = "2025-06-01T00:00:00Z";
        persons[1].experiences[1].publishedAtIso8601 = "2025-05-01T00:00:00";
        persons[2].experiences[0].accessType = ExperienceAccessTypes.Paid;
        var pool = PortalViewingPoolBuilder.Build(persons, ["b"]);

        Assert.Equal("a1 b1 b2 c2", In(PortalScope.All));
        Assert.Equal("a1", In(PortalScope.RecentThreeMonths));
        Assert.Equal("c2", In(PortalScope.Following));
        Assert.Equal("b1 b2", In(PortalScope.Purchased));

        string In(PortalScope scope) => string.Join(
            ' ', PortalScopePolicy.Apply(pool, scope, new(2025, 5, 31, 12, 0, 0, TimeSpan.Zero), ["c"], ["b"]).Select(clip => clip.Id));
    }

    /// <summary>
    /// The unit value picks a start within the room left over: 0.5 of 100 - 10 gives 45, and 1 of
    /// 100 - 30 gives 70. A video shorter than the clip is played whole, and an unknown end gives
    /// an infinite length.
    /// </summary>
    [Theory]
    [InlineData(100.0, 0.5, PortalDuration.Seconds10, 45, 10)]
    [InlineData(100.0, 1, PortalDuration.Seconds30, 70, 30)]
    [InlineData(100.0, 0.5, PortalDuration.FullVideo, 0, 100)]
    [InlineData(6.0, 0.5, PortalDuration.Seconds10, 0, 6)]
    [InlineData(null, 0.5, PortalDuration.FullVideo, 0, double.PositiveInfinity)]
    public void A_clip_lies_within_its_video(double? end, double unit, PortalDuration duration, double start, double length) =>
        Assert.Equal(new(start, length), PortalClipPlanner.Plan(0, end, unit, duration));

    [Fact]
    public void Each_round_plays_every_clip_and_none_twice_in_a_row()
    {
        var sequence = new PortalViewingSequence(PortalViewingPoolBuilder.Build(persons, null), new Random(5));

        var played = Enumerable.Range(0, 300).Select(_ => Play(sequence)).ToList();

        // Three persons with two clips each make rounds of six. The check below also covers the
        // seam between rounds, where a new shuffle could repeat the last clip.
        Assert.All(played.Chunk(6), round => Assert.Equal(6, round.Distinct().Count()));
        Assert.DoesNotContain(played.Zip(played.Skip(1)), pair => pair.First == pair.Second);
    }

    /// <summary>
    /// One exclusion and four rejections leave one of six clips, which then has to follow itself.
    /// The exclusion does not count towards the five.
    /// </summary>
    [Fact]
    public void Failed_clips_stay_out_and_five_in_a_row_exhaust_the_sequence()
    {
        var pool = PortalViewingPoolBuilder.Build(persons, null);
        var sequence = new PortalViewingSequence(pool, new Random(5));
        sequence.Exclude(sequence.Reserve()!);
        for (var i = 0; i < 4; i++)
        {
            sequence.Reject(sequence.Reserve()!);
        }

        // Offering the same clips again must not bring back the failed ones.
        sequence.ReplaceAdmittedPool(pool);
        // Nothing is reserved at this point, so there is nothing to commit.
        Assert.Throws<InvalidOperationException>(() => sequence.Commit(pool[0]));
        Assert.Equal(Play(sequence), Play(sequence));

        sequence = new PortalViewingSequence(pool, new Random(5));
        pool.Take(5).ToList().ForEach(sequence.Reject);
        Assert.Null(sequence.Reserve());
    }

    /// <summary>
    /// The search goes eight exceptions deep: seven wrappers still reveal the refusal, eight hide
    /// it. A 401 counts with whatever code, a 403 only with the subscription code.
    /// </summary>
    [Theory]
    [InlineData(401, "ANY", 0, PortalViewingFailureKind.IdentityUnavailable)]
    [InlineData(403, "QORV_SUBSCRIPTION_REQUIRED", 7, PortalViewingFailureKind.EntitlementDenied)]
    [InlineData(403, "QORV_SUBSCRIPTION_REQUIRED", 8, PortalViewingFailureKind.Technical)]
    [InlineData(403, "OTHER", 0, PortalViewingFailureKind.Technical)]
    public void A_refusal_is_recognised_inside_other_exceptions(int status, string code, int wrappers, PortalViewingFailureKind kind)
    {
        var error = Enumerable.Range(0, wrappers).Aggregate<int, Exception>(
            QorvBackendException.ErrorAnswer(status, code, retryable: false, null), (inner, _) => new IOException("", inner));

        Assert.Equal(kind, PortalViewingFailurePolicy.Classify(error));
    }

    /// <summary>
    /// Denials neither use up the budget nor reset it.
    /// </summary>
    [Fact]
    public void The_fifth_technical_failure_stops_the_feed_whatever_denials_lie_between()
    {
        var budget = new PortalViewingFailureBudget();
        for (var i = 0; i < 4; i++)
        {
            Assert.True(budget.ContinueAfter(PortalViewingFailureKind.Technical));
            Assert.True(budget.ContinueAfter(PortalViewingFailureKind.EntitlementDenied));
        }

        Assert.False(budget.ContinueAfter(PortalViewingFailureKind.Technical));
    }

    /// <summary>
    /// Only 10 to 12 and 19 to 20 count, which makes 3. The step back to 19 adds nothing but
    /// becomes the new starting point.
    /// </summary>
    [Fact]
    public void The_clock_counts_only_the_time_between_two_running_samples()
    {
        var clock = new PortalViewingClock();
        foreach (var (now, running) in new[] { (10, true), (12, true), (15, false), (20, true), (19, true), (20, true) })
        {
            clock.Sample(now, running);
        }

        Assert.Equal(3, clock.Elapsed);
    }

    private static string Play(PortalViewingSequence sequence)
    {
        var clip = sequence.Reserve()!;
        // A reservation stands until it is settled, so asking twice must give the same clip.
        Assert.Same(clip, sequence.Reserve());
        sequence.Commit(clip);
        return clip.Id;
    }
}

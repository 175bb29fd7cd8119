/*
 * Tests the way into a story and back to its person, for every decoder kind and with things going
 * wrong at each step. EntryCalls and ExitCalls hold the expected call order, and serve both as the
 * assertion for a clean run and as the list of places to break. SufferAsync runs one intent with
 * one broken call and tells the caller which error type to expect. The mishap tests reuse one rig
 * for all rounds, so each round must end at person a before the next begins.
 */
using Calderun.Core.Application.Flow;
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application.Flow;

public sealed class FlowStoryTests : IDisposable
{
    /// <summary>
    /// The orders differ in when the portal goes away. Shared hides it after the story plays,
    /// Handoff between prepare and handoff, and Exclusive before it prepares anything. In each of
    /// them occlude comes before the swap and reveal comes last.
    /// </summary>
    private static readonly Dictionary<Decoder, string[]> EntryCalls = new()
    {
        [Decoder.Shared] = Calls("prepare, card hide, occlude, boundary show, story show, play, portal hide, passthrough off, reveal"),
        [Decoder.Handoff] =
            Calls("prepare, card hide, occlude, boundary show, portal hide, handoff, story show, play, passthrough off, reveal"),
        [Decoder.Exclusive] = Calls("card hide, occlude, boundary show, portal hide, prepare, story show, play, passthrough off, reveal"),
    };

    private readonly FlowRig rig = new();

    /// <summary>
    /// The first two throw from the call itself. The other two leave it hanging, to be ended by the
    /// entry budget or by the viewer's ExitStory.
    /// </summary>
    public enum Mishap
    {
        Fails,
        CancelsItself,
        OutlastsTheBudget,
        IsAbandoned,
    }

    public static TheoryData<Decoder> Decoders => [.. Enum.GetValues<Decoder>()];

    public static TheoryData<Decoder, Mishap> EntryMishaps => WithEachDecoder(Enum.GetValues<Mishap>());

    /// <summary>
    /// Only the throwing kinds apply here, because SufferAsync ends a hanging call with the story
    /// entry budget or with ExitStory, and both of those act on an entry.
    /// </summary>
    public static TheoryData<Decoder, Mishap> ExitMishaps => WithEachDecoder(Mishap.Fails, Mishap.CancelsItself);

    public void Dispose() => rig.Dispose();

    [Theory]
    [MemberData(nameof(Decoders))]
    public async Task Portal_and_story_are_swapped_once_while_the_view_is_hidden_even_by_a_director_that_commits_twice(Decoder decoder)
    {
        (rig.Decoder, rig.CommitsPerTransition) = (decoder, 2);
        await rig.StartAsync();

        await rig.SendAsync(FlowIntent.Meet);
        rig.AssertPlaying("a1");
        // The director commits twice, so comparing the whole list shows that the second commit
        // repeats no call.
        Assert.Equal(EntryCalls[decoder], rig.Calls);
        Assert.Equal([AppState.TransitionToStory, AppState.StoryPlaying], rig.States);

        rig.Forget();
        // NextPerson during a story must do nothing: the calls and states checked below hold the
        // exit alone.
        await rig.SendAsync(FlowIntent.NextPerson);
        await rig.SendAsync(FlowIntent.ExitStory);
        rig.AssertMeeting("a");
        Assert.Equal(ExitCalls(decoder), rig.Calls);
        Assert.Equal([AppState.TransitionToPerson, AppState.PersonActive], rig.States);
    }

    [Theory]
    [MemberData(nameof(EntryMishaps))]
    public async Task A_mishap_at_any_call_of_an_entry_leaves_the_flow_usable(Decoder decoder, Mishap mishap)
    {
        (rig.Decoder, rig.CommitsPerTransition) = (decoder, 2);
        await rig.StartAsync();
        // Every call of the entry is broken in turn. The extra Meet and ExitStory at the end of a
        // round prove that the flow still works and restore the starting point for the next.
        foreach (var call in EntryCalls[decoder])
        {
            var reported = await SufferAsync(FlowIntent.Meet, call, mishap);

            // SingleOrDefault throws on a second error, so this allows one report at most, and
            // none when SufferAsync answers null.
            Assert.Equal(reported, rig.Errors.SingleOrDefault()?.GetType());
            Assert.InRange(rig.Calls.Count(made => made == "boundary show"), 0, 1);
            // The pattern "is Fails or CancelsItself" is evaluated as one test, so the condition
            // on the call covers both. A boundary show that hangs instead ends at the person like
            // the other mishaps.
            if (call == "boundary show" && mishap is Mishap.Fails or Mishap.CancelsItself)
            {
                // A story is worth watching even when the boundary cannot be brought back.
                rig.AssertPlaying("a1");
                await rig.SendAsync(FlowIntent.ExitStory);
            }

            rig.AssertMeeting("a");
            await rig.SendAsync(FlowIntent.Meet);
            rig.AssertPlaying("a1");
            await rig.SendAsync(FlowIntent.ExitStory);
        }
    }

    [Theory]
    [MemberData(nameof(ExitMishaps))]
    public async Task A_mishap_at_any_call_of_an_exit_still_ends_at_the_person(Decoder decoder, Mishap mishap)
    {
        (rig.Decoder, rig.CommitsPerTransition) = (decoder, 2);
        await rig.StartAsync();
        // The layout call is part of the expected exit but is left out of the calls that are made
        // to fail.
        foreach (var call in ExitCalls(decoder).Except(["layout ActiveExit"]))
        {
            await rig.SendAsync(FlowIntent.Meet);
            rig.AssertPlaying("a1");

            var reported = await SufferAsync(FlowIntent.ExitStory, call, mishap);

            rig.AssertMeeting("a");
            // ExitMishaps holds only throwing kinds, so the reported type is never null here.
            // Assert.IsType wants that exact type, not a derived one.
            Assert.IsType(reported!, Assert.Single(rig.Errors));
            Assert.InRange(rig.Calls.Count(made => made == "pause"), 0, 1);
        }
    }

    [Fact]
    public async Task A_story_that_fails_to_prepare_brings_back_the_portal_that_it_interrupted()
    {
        await rig.StartAsync();
        // Armed after the start, so it is the portal of b that hangs when the history entry moves
        // there from a. The recovery has to show it again.
        rig.Hang("portal show");
        var failure = rig.Fail("prepare");

        Assert.False(await rig.Flow.OpenHistoryExperienceAsync("b1", default));

        rig.AssertMeeting("b");
        Assert.Equal([failure], rig.Errors);
    }

    [Fact]
    public async Task A_director_that_never_commits_fails_the_entry_and_the_exit()
    {
        await rig.StartInStoryAsync();
        rig.CommitsPerTransition = 0;

        // The exit fails for want of a commit but still ends at the person, which is what makes
        // the following Meet possible.
        await rig.SendAsync(FlowIntent.ExitStory);
        await rig.SendAsync(FlowIntent.Meet);

        rig.AssertMeeting("a");
        Assert.Equal(
            ["Transition must commit exactly once while attempting to exit Story.",
                "Transition must commit exactly once while attempting to enter Story."],
            rig.Errors.Select(error => error.Message));
    }

    [Fact]
    public async Task An_invalid_story_is_refused_before_anything_on_show_changes()
    {
        rig.Manifest.persons[0].story.media.layout = MediaLayouts.Mono;
        await rig.StartAsync();

        await rig.SendAsync(FlowIntent.Meet);

        rig.AssertMeeting("a");
        // These are the recovery's calls alone. No prepare, card hide or portal hide appears, so
        // the person stayed on show.
        Assert.Equal(["stop", "story hide", "passthrough on", "boundary hide"], rig.Calls);
        Assert.StartsWith("Story presentation is unavailable.", Assert.Single(rig.Errors).Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_recovery_gets_past_ports_that_keep_failing()
    {
        await rig.StartInStoryAsync();
        var failure = rig.Fail("occlude");
        // Occlude breaks the exit, then the recovery's own calls fail as well. Only the first
        // failure is expected in Errors.
        Array.ForEach(["stop", "story hide", "passthrough on", "card show"], call => rig.Fail(call));

        await rig.SendAsync(FlowIntent.ExitStory);

        // The card show was made to fail too, so only the state and the portal are checked.
        Assert.Equal((AppState.PersonActive, "a"), (rig.Flow.State, rig.Portal));
        Assert.Equal([failure], rig.Errors);
    }

    [Fact]
    public async Task A_story_that_ends_returns_to_its_person_and_says_why()
    {
        rig.UsesPassthrough = true;
        await rig.StartInStoryAsync();
        Assert.True(rig.Passthrough);

        // Nothing is awaited here, so the return to the person must be complete when EndStory
        // comes back.
        rig.EndStory();

        rig.AssertMeeting("a");
        Assert.Contains("layout NaturalEnd", rig.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Shutting_down_during_an_entry_shows_nothing_more_and_reports_nothing(bool callerCancels)
    {
        await rig.StartAsync();
        using var lifetime = new CancellationTokenSource();
        rig.Hang("prepare");
        var entry = rig.SendAsync(FlowIntent.Meet, lifetime.Token);

        if (callerCancels)
        {
            await lifetime.CancelAsync();
        }

        rig.Flow.Dispose();
        var thrown = await Record.ExceptionAsync(() => entry);

        // The entry ends in a cancellation only if the caller's own token was cancelled; disposing
        // the flow must not surface as one.
        Assert.Equal(callerCancels, thrown is OperationCanceledException);
        // Prepare stays the only call, so a shutdown does not even run the recovery.
        Assert.Equal(["prepare"], rig.Calls);
        Assert.Empty(rig.Errors);
    }

    private static TheoryData<Decoder, Mishap> WithEachDecoder(params Mishap[] mishaps)
    {
        var cases = new TheoryData<Decoder, Mishap>();
        foreach (var decoder in Enum.GetValues<Decoder>())
        {
            Array.ForEach(mishaps, mishap => cases.Add(decoder, mishap));
        }

        return cases;
    }

    /// <summary>
    /// Call names contain spaces, so the comma has to be part of the separator.
    /// </summary>
    private static string[] Calls(string list) => list.Split(", ");

    /// <summary>
    /// Shared shows the portal before it lets go of the story; the other decoders hide and stop the
    /// story first.
    /// </summary>
    private static string[] ExitCalls(Decoder decoder) =>
    [
        .. Calls("occlude, pause, passthrough on, boundary hide"),
        .. Calls(decoder == Decoder.Shared ? "portal show, story hide, stop" : "story hide, stop, portal show"),
        .. Calls("reveal, layout ActiveExit, card show"),
    ];

    /// <summary>Runs an intent in which one call goes wrong, and answers the type of error that should be reported.</summary>
    private async Task<Type?> SufferAsync(FlowIntent intent, string call, Mishap mishap)
    {
        // Clears what earlier rounds recorded, so the callers' counts of errors and calls concern
        // this intent only.
        rig.Forget();
        if (mishap is Mishap.Fails or Mishap.CancelsItself)
        {
            var failure = rig.Fail(call, mishap == Mishap.CancelsItself ? new OperationCanceledException() : null);
            await rig.SendAsync(intent);
            return failure.GetType();
        }

        rig.Hang(call);
        var running = rig.SendAsync(intent);
        // The hanging call must be the last one made, which proves that the flow is waiting there
        // before the mishap goes on.
        Assert.Equal(call, rig.Calls[^1]);
        if (mishap == Mishap.IsAbandoned)
        {
            await rig.SendAsync(FlowIntent.ExitStory);
        }
        else
        {
            // Moves the clock by the whole budget at once, so the hanging entry times out without
            // real waiting.
            rig.Clock.Advance(TimeSpan.FromMilliseconds(CalderunFlowController.StoryEntryBudgetMilliseconds));
        }

        await running;
        return mishap == Mishap.IsAbandoned ? null : typeof(TimeoutException);
    }
}

/*
 * Runs a real flow controller against one object that plays its ports. Port methods go through
 * Call, which writes the name to a shared list, runs a one-time behaviour if a test has set one,
 * and only then updates what is on show. Tests set properties such as Manifest and Decoder first,
 * call StartAsync or StartInStoryAsync, act through Flow or the helpers, and finish with
 * AssertMeeting, AssertPlaying or the recorded lists. Publish and EndStory raise the events that
 * the outside world would raise.
 */
using Calderun.Core.Application.Diagnostics;
using Calderun.Core.Application.Flow;
using Calderun.Core.Domain;
using Microsoft.Extensions.Time.Testing;

namespace Calderun.Core.Tests.Application.Flow;

/// <summary>How a story runtime shares the decoder with the portal.</summary>
public enum Decoder
{
    /// <summary>
    /// As the first member this is the default, so a rig left alone answers false to the three
    /// decoder questions.
    /// </summary>
    Shared,
    Handoff,
    Exclusive,
}

/// <summary>A flow controller over ports that record their calls, keep track of what is on show and misbehave on request.</summary>
internal sealed class FlowRig
    : IContentRepository, IContentManifestRefreshSource, IContentDiscoveryMetadataSource, IPassthroughRuntime, IBoundaryVisibilityRuntime,
    IPresenceRuntime, IStoryRuntime, IStoryPresentationHandoffRuntime, IExclusiveStoryDecoderRuntime, IStoryPassthroughRuntime,
    ISpatialUiRuntime, IPersonOverviewLayoutCycleContext, ITransitionDirector, IInitializationStageDiagnostics, IFailureLog, IDisposable
{
    /// <summary>
    /// Holds at most one pending behaviour per call name; setting a second replaces the first.
    /// </summary>
    private readonly Dictionary<string, Func<CancellationToken, Task>> nextBehaviour = [];

    public FlowRig()
    {
        // The same object stands behind each port, so Calls gives one order across them. The clock
        // moves only when a test advances it.
        Flow = new CalderunFlowController(this, this, this, this, this, this, this, this, this, Clock);
        Flow.StateChanged += States.Add;
        Flow.RecoverableError += Errors.Add;
    }

    public event Action<ContentManifest>? ManifestRefreshed;

    public event Action? PlaybackCompleted;

    public CalderunFlowController Flow { get; }
    public FakeTimeProvider Clock { get; } = new();
    /// <summary>
    /// LoadAsync hands out this very instance, so later changes to its persons reach the object the
    /// flow was given.
    /// </summary>
    public ContentManifest Manifest { get; set; } = SampleContent.Manifest("a", "b", "c");
    public IReadOnlyDictionary<string, DateTimeOffset?>? Discovery { get; set; }
    public Decoder Decoder { get; set; }
    /// <summary>
    /// How often a transition invokes its commit: 0 leaves it out, and 2 repeats it to test that a
    /// second commit does no harm.
    /// </summary>
    public int CommitsPerTransition { get; set; } = 1;
    public bool UsesPassthrough { get; set; }

    public List<string> Calls { get; } = [];
    public List<string> Stages { get; } = [];
    public List<AppState> States { get; } = [];
    public List<Exception> Errors { get; } = [];
    public List<string> Logged { get; } = [];

    public string? Portal { get; private set; }
    public string? Card { get; private set; }
    public string? PreparedStory { get; private set; }
    public bool StoryVisible { get; private set; }
    public bool Passthrough { get; private set; }

    /// <summary>
    /// Handoff answers true to two questions, the foreground handoff and the exclusive presence
    /// return; Exclusive answers true only to the third.
    /// </summary>
    public bool RequiresForegroundDecoderHandoff => Decoder == Decoder.Handoff;
    public bool RequiresExclusivePresenceReturn => Decoder == Decoder.Handoff;
    public bool RequiresExclusiveDecoder => Decoder == Decoder.Exclusive;

    /// <summary>
    /// Forgets what initialisation recorded, so a test can compare whole lists with its own actions
    /// alone.
    /// </summary>
    public async Task StartAsync()
    {
        await Flow.InitializeAsync("en-US", default);
        Forget();
    }

    public async Task StartInStoryAsync()
    {
        await StartAsync();
        await SendAsync(FlowIntent.Meet);
        Forget();
    }

    /// <summary>
    /// Stages and Logged are kept, so reports from initialisation can still be checked after
    /// StartAsync.
    /// </summary>
    public void Forget()
    {
        Calls.Clear();
        States.Clear();
        Errors.Clear();
    }

    public Task SendAsync(FlowIntent intent, CancellationToken token = default) => Flow.HandleIntentAsync(intent, null, token);

    /// <summary>Makes the next call of that name behave differently, once.</summary>
    public void On(string call, Func<CancellationToken, Task> behaviour) => nextBehaviour[call] = behaviour;

    /// <summary>
    /// Returns the exception so that a test can expect the same object in Errors. The failure
    /// arrives through the returned task, not as a direct throw.
    /// </summary>
    public Exception Fail(string call, Exception? failure = null)
    {
        failure ??= new IOException(call);
        On(call, _ => Task.FromException(failure));
        return failure;
    }

    /// <summary>
    /// Ends only when the token that reached the port is cancelled, so a flow that passes on no
    /// cancellable token would wait forever.
    /// </summary>
    public void Hang(string call) => On(call, token => Task.Delay(Timeout.Infinite, token));

    public void Publish(ContentManifest manifest) => ManifestRefreshed?.Invoke(manifest);

    public void EndStory() => PlaybackCompleted?.Invoke();

    /// <summary>
    /// Compares the flow's own state with what the ports show. PreparedStory becomes null only
    /// through "stop", so a story that was hidden but not stopped fails here.
    /// </summary>
    public void AssertMeeting(string personId)
    {
        Assert.Equal((AppState.PersonActive, personId), (Flow.State, Flow.CurrentPerson?.id));
        Assert.Equal((personId, personId, true), (Portal, Card, Passthrough));
        Assert.Equal((null, false), (PreparedStory, StoryVisible));
    }

    /// <summary>
    /// Leaves passthrough out, so it also serves stories that keep it on.
    /// </summary>
    public void AssertPlaying(string storyId)
    {
        Assert.Equal((AppState.StoryPlaying, storyId, true), (Flow.State, PreparedStory, StoryVisible));
        Assert.Equal((null, null), (Portal, Card));
    }

    public void Dispose() => Flow.Dispose();

    public async Task<ContentManifest> LoadAsync(CancellationToken cancellationToken)
    {
        await Call("load", cancellationToken);
        return Manifest;
    }

    public async Task<IReadOnlyDictionary<string, DateTimeOffset?>?> LoadDiscoveryMetadataAsync(
        ContentManifest manifest, CancellationToken cancellationToken)
    {
        await Call("discovery", cancellationToken);
        return Discovery;
    }

    /// <summary>
    /// The argument is part of the recorded name, so a test can make switching on fail without
    /// touching switching off.
    /// </summary>
    public Task SetEnabledAsync(bool enabled, CancellationToken cancellationToken) =>
        Call(enabled ? "passthrough on" : "passthrough off", () => Passthrough = enabled, cancellationToken);

    public Task RequestSuppressedAsync(bool suppressed, CancellationToken cancellationToken) =>
        Call(suppressed ? "boundary hide" : "boundary show", cancellationToken);

    public Task ShowAsync(PersonDefinition person, CancellationToken cancellationToken) =>
        Call("portal show", () => Portal = person.id, cancellationToken);

    public Task HideAsync(CancellationToken cancellationToken) => Call("portal hide", () => Portal = null, cancellationToken);

    public Task PrepareAsync(StoryDefinition story, CancellationToken cancellationToken) =>
        Call("prepare", () => PreparedStory = story.id, cancellationToken);

    public Task SetVisibleAsync(bool visible, CancellationToken cancellationToken) =>
        Call(visible ? "story show" : "story hide", () => StoryVisible = visible, cancellationToken);

    public Task PlayAsync(CancellationToken cancellationToken) => Call("play", cancellationToken);

    public Task PauseAsync(CancellationToken cancellationToken) => Call("pause", cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => Call("stop", () => PreparedStory = null, cancellationToken);

    public Task CompleteForegroundDecoderHandoffAsync(CancellationToken cancellationToken) => Call("handoff", cancellationToken);

    public Task ShowPersonCardAsync(PersonDefinition person, string locale, CancellationToken cancellationToken) =>
        Call("card show", () => Card = person.id, cancellationToken);

    public Task HidePersonCardAsync(CancellationToken cancellationToken) => Call("card hide", () => Card = null, cancellationToken);

    public Task ShowExperienceCardAsync(ExperienceDefinition experience, string locale, CancellationToken cancellationToken) =>
        throw new NotSupportedException();

    public Task HideExperienceCardAsync(CancellationToken cancellationToken) => throw new NotSupportedException();

    /// <summary>
    /// Goes straight into Calls, so On, Fail and Hang have no influence on it.
    /// </summary>
    public void SetNextLayoutCycleSource(PersonOverviewLayoutCycleSource source) => Calls.Add($"layout {source}");

    /// <summary>
    /// Entering and leaving share the names "occlude" and "reveal"; a behaviour set for either hits
    /// whichever transition comes next.
    /// </summary>
    public Task EnterStoryAsync(TransitionContext context, TransitionCommit commitAtOcclusion, CancellationToken cancellationToken) =>
        TransitionAsync(commitAtOcclusion, cancellationToken);

    public Task ExitStoryAsync(TransitionContext context, TransitionCommit commitAtOcclusion, CancellationToken cancellationToken) =>
        TransitionAsync(commitAtOcclusion, cancellationToken);

    public void StageBegin(string stage, PersonDefinition? person) => RecordStageAndThrow($"begin {stage}");

    public void StagePass(string stage, long durationMilliseconds) => RecordStageAndThrow($"pass {stage}");

    public void StageFail(string stage, Exception exception) => RecordStageAndThrow($"fail {stage}");

    public void Warning(string line) => Logged.Add(line);

    /// <summary>
    /// Records first and then throws, so a test that reaches a stage report also checks that the
    /// flow survives broken diagnostics.
    /// </summary>
    private void RecordStageAndThrow(string report)
    {
        Stages.Add(report);
        throw new InvalidOperationException("Broken diagnostics must not matter to any test.");
    }

    private async Task TransitionAsync(TransitionCommit commit, CancellationToken token)
    {
        // A failure here prevents the commit, and a failing commit prevents "reveal".
        await Call("occlude", token);
        for (var i = 0; i < CommitsPerTransition; i++)
        {
            await commit(token);
        }

        await Call("reveal", token);
    }

    private Task Call(string name, CancellationToken token)
    {
        // The name is recorded before the behaviour runs, so failed and hanging calls appear in
        // the list too.
        Calls.Add(name);
        // Remove takes the behaviour out before running it, so a retry of the same call succeeds.
        // Without one the task is already complete, which lets the flow run on synchronously.
        return nextBehaviour.Remove(name, out var behaviour) ? behaviour(token) : Task.CompletedTask;
    }

    private async Task Call(string name, Action effect, CancellationToken token)
    {
        // If this throws or is cancelled, the effect is skipped. After a failed "card hide", for
        // example, Card still names the old person.
        await Call(name, token);
        effect();
    }
}

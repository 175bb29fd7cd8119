/*
 * Checks that story transitions swap content only in full darkness and always give the view back.
 * The test class itself plays the presence runtime: the portal director reports its progress here,
 * and Commit notes the opacity and progress at the moment of the swap. Create builds either the
 * portal or the fade director around one shared occlusion renderer, whose _Opacity property is the
 * darkness being measured. The host's frames drive the transitions.
 */
using Calderun.Core.Application.Flow;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Runtime.Headset.Transitions;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Transitions;

public sealed class TransitionDirectorTests : IPresenceTransitionRuntime, IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MeshRenderer occlusion = new();
    private readonly TransitionContext context = new(new() { transition = { durationMs = 200, occlusionDurationMs = 50 } }, gesture: null);
    private readonly List<(float Opacity, float Progress)> commits = [];
    private readonly List<(float Opacity, float Progress)> steps = [];
    private float progress;

    private float Opacity => occlusion.Properties.GetFloat("_Opacity");

    public void Dispose() => host.Dispose();

    Task IPresenceTransitionRuntime.SetTransitionProgressAsync(TransitionDefinition transition, float value, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        // The pair is noted before the new value is stored, so it describes the state the previous
        // step left behind, with opacity and progress belonging together.
        steps.Add((Opacity, progress));
        progress = value;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Only entering through a portal commits at progress 1. An exit through the portal commits
    /// with it at 0, and the fade director has no runtime to report to, so progress stays 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 0)]
    public void The_one_commit_happens_in_full_darkness_and_the_view_ends_clear(bool opensPortal, bool enters, float progressAtCommit)
    {
        var director = Create(opensPortal);

        host.Run(() => enters ? director.EnterStoryAsync(context, Commit, default) : director.ExitStoryAsync(context, Commit, default));

        Assert.Equal((1, progressAtCommit), Assert.Single(commits));
        // Progress is back at 0 even after entering, so the portal does not stay open behind the
        // story.
        Assert.Equal((0, 0), (Opacity, progress));
    }

    [Fact]
    public void Darkness_falls_only_once_the_portal_has_opened_far_enough()
    {
        (context.Person.transition.easing, context.Person.transition.occlusionStart) = (TransitionEasings.Linear, 0.6f);

        host.Run(() => Create(opensPortal: true).EnterStoryAsync(context, Commit, default));

        // Without a partly dark step the formula below could pass on nothing but fully clear and
        // fully dark ones.
        Assert.Contains(steps, step => step.Opacity is > 0 and < 1);
        // Darkness fills the last 0.4 of the progress: at 0.8 it is 0.2 / 0.4 = 0.5, and up to 0.6
        // it is 0.
        Assert.All(steps, step => Assert.Equal(Math.Max(0, (step.Progress - 0.6f) / 0.4f), step.Opacity, 0.001f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_commit_leaves_nobody_in_the_dark(bool opensPortal)
    {
        var director = Create(opensPortal);

        Assert.Throws<IOException>(() => host.Run(() => director.EnterStoryAsync(context, _ => throw new IOException(), default)));

        // The commit's exception reaches the caller, but only after the darkness and the portal
        // have been undone.
        Assert.Equal((0, 0), (Opacity, progress));
    }

    [Fact]
    public void A_cancelled_exit_never_commits()
    {
        using var cancellation = new CancellationTokenSource();
        host.Step(2);
        var exit = Create(opensPortal: true).ExitStoryAsync(context, Commit, cancellation.Token);
        // The exit is not awaited yet, so darkness must already begin within the call itself. This
        // makes sure there is something to clear after the cancellation.
        Assert.True(Opacity > 0);

        cancellation.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => host.Run(() => exit));
        Assert.Equal((0, 0), (Opacity, commits.Count));
    }

    private OcclusionDirector Create(bool opensPortal)
    {
        OcclusionDirector director =
            opensPortal ? new PresencePortalTransitionDirector { PresenceRuntime = this } : new FadeTransitionDirector();
        // The renderer is set before the node joins the scene, so the director is complete by the
        // time a frame can reach it.
        director.OcclusionRenderer = occlusion;
        host.Scene.Add(new Node("Director") { director });
        return director;
    }

    private Task Commit(CancellationToken token)
    {
        commits.Add((Opacity, progress));
        return Task.CompletedTask;
    }
}

using Calderun.Core.Application.Flow;
using Calderun.Core.Application.Geometry;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Headset.Transitions;

/// <summary>A director that hides the swap between portal and story behind a surface that covers the view.</summary>
public abstract class OcclusionDirector : Component, ITransitionDirector
{
    private const float ShortestStep = 0.0001f;

    public CanvasGroup? OcclusionCanvas { get; set; }

    /// <summary>Its material has an "_Opacity".</summary>
    public MeshRenderer? OcclusionRenderer { get; set; }

    /// <summary>From 0, see-through, to 1, covering everything.</summary>
    public float Opacity
    {
        get;
        protected set
        {
            field = Scalar.Clamp01(value);
            OcclusionCanvas?.Alpha = field;
            OcclusionRenderer?.Properties.SetFloat("_Opacity", field);
        }
    }

    protected bool HasOcclusion => OcclusionCanvas is not null || OcclusionRenderer is not null;

    public abstract Task EnterStoryAsync(
        TransitionContext context, TransitionCommit commitAtOcclusion, CancellationToken cancellationToken);

    public abstract Task ExitStoryAsync(
        TransitionContext context, TransitionCommit commitAtOcclusion, CancellationToken cancellationToken);

    protected override void OnCreate() => Opacity = 0;

    /// <summary>Takes one step a frame, each with the eased part of the time that has passed; the last one is given 1.</summary>
    protected async Task AnimateAsync(float seconds, string easing, Func<float, Task> step, CancellationToken token)
    {
        for (var elapsed = 0f; elapsed < seconds; await Host.NextFrame(token))
        {
            token.ThrowIfCancellationRequested();
            elapsed += Math.Max(Host.Time.DeltaTime, ShortestStep);
            await step(TransitionEasing.Evaluate(easing, elapsed / seconds));
        }
    }

    protected Task FadeAsync(float target, float seconds, string easing, CancellationToken token)
    {
        var start = Opacity;
        return AnimateAsync(seconds, easing, Step, token);

        Task Step(float progress)
        {
            Opacity = Scalar.Lerp(start, target, progress);
            return Task.CompletedTask;
        }
    }
}

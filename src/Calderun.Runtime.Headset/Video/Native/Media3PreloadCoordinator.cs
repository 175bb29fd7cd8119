/*
 * Runs one fetch plan at a time from the frame update, once playback has been quiet for a moment.
 * Events from the bootstrap, the playback status and the focus gate push runAfter forward or
 * cancel the plan, but OnUpdate alone starts one: when runAfter has passed, MayRun holds and the
 * plan's signature differs from finishedPlan. ConfigureForBuild has to come before OnCreate and
 * OnEnable, which use the fields it sets.
 */
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Platform.Video;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Video.Native;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Video.Native;

/// <summary>
/// Uses the quiet while a portal plays to fetch what the viewer is likely to want next: the next person, and the selected
/// experience. Anything that the viewer or playback does cancels it.
/// </summary>
public sealed class Media3PreloadCoordinator : Component
{
    private const double StablePlaybackDelaySeconds = 0.75;
    private const double FailedPlanRetryDelaySeconds = 15;
    /// <summary>
    /// Schedule overwrites this wait, so an event in the meantime can bring the next attempt
    /// forward.
    /// </summary>
    private const double ExperiencePreloadStableDwellSeconds = 3;
    private const int MaximumPlanAttempts = 2;

    private CalderunBootstrap bootstrap = null!;
    private IProgressiveMediaPlaybackProvider provider = null!;
    private Func<bool> portalHasReserve = null!;
    private OpenXrFocusRecoveryGate? focusGate;
    private Media3Preloader preloader = null!;
    private CancellationTokenSource activePlan = new();
    /// <summary>
    /// OnUpdate starts nothing before this time; infinity parks it until Schedule or a failed plan
    /// sets a new one.
    /// </summary>
    private double runAfter;
    private double personStableAt;
    /// <summary>
    /// The signature of the last plan that succeeded or used up its attempts. It is not run again
    /// until Cancel clears this.
    /// </summary>
    private string finishedPlan = "";
    /// <summary>
    /// Counts failures in a row of one plan. Cancel leaves the count alone, so a plan that has
    /// already failed twice gets one attempt, not two, after each later cancel.
    /// </summary>
    private (string Plan, int Attempts) failing = ("", 0);

    public bool EnabledForThisLaunch { get; init; } = Media3ExperimentSettings.PreloadingEnabled;

    public bool IsTaskActive { get; private set; }

    private double Now => Host.Time.RealTime;

    /// <summary>
    /// Having no focus gate counts as stable focus. OnUpdate asks this before a plan starts, and
    /// the dwell loop asks it again on each frame.
    /// </summary>
    private bool MayRun => EnabledForThisLaunch
        && bootstrap.State == AppState.PersonActive
        && focusGate is not { IsFocusedStable: false }
        && portalHasReserve()
        && IsPortalPlaying(bootstrap.PlaybackStatus.Current);

    private PersonDefinition? NextPerson =>
        bootstrap.NextPersonCandidate is { } next && next.id != bootstrap.CurrentPerson?.id ? next : null;

    /// <summary>Tells one plan from another; empty when there is nothing to plan.</summary>
    private string PlanSignature =>
        bootstrap.CurrentPerson is { } person ? $"{person.id}|{bootstrap.SelectedExperienceId}|{NextPerson?.id}" : "";

    /// <param name="portalHasReserve">Whether the portal has buffered enough to share the network.</param>
    public void ConfigureForBuild(
        CalderunBootstrap bootstrap,
        IProgressiveMediaPlaybackProvider provider,
        OpenXrFocusRecoveryGate? focusGate,
        Func<bool> portalHasReserve) =>
        (this.bootstrap, this.provider, this.focusGate, this.portalHasReserve) = (bootstrap, provider, focusGate, portalHasReserve);

    /// <summary>A development read-out of what preloading has fetched, and how much of it was used.</summary>
    public string DescribePrefetching() => preloader.Describe();

    /// <summary>
    /// When preloading is off, the media service is not even asked for and the preloader gets no
    /// prefetcher.
    /// </summary>
    protected override void OnCreate() =>
        preloader = new Media3Preloader(Host, provider, EnabledForThisLaunch ? Host.Services.Get<IMedia3>().CreatePrefetcher() : null);

    protected override void OnEnable()
    {
        bootstrap.StateChanged += OnStateChanged;
        bootstrap.IntentSubmitted += OnIntentSubmitted;
        bootstrap.ExperienceSelected += OnExperienceSelected;
        bootstrap.PlaybackStatus.Changed += OnPlaybackChanged;
        focusGate?.StabilityChanged += ScheduleOrCancel;
        // Events raised before the subscription were missed, so the first look is scheduled here.
        Schedule();
    }

    protected override void OnUpdate()
    {
        if (IsTaskActive || Now < runAfter || !MayRun)
        {
            return;
        }

        if (PlanSignature is { Length: > 0 } plan && plan != finishedPlan)
        {
            Host.Forget(RunPlanAsync(plan));
        }
        else
        {
            // There is nothing to plan, or the plan is done, so the signature is not built again
            // on each frame until an event calls Schedule.
            runAfter = double.PositiveInfinity;
        }
    }

    protected override void OnDisable()
    {
        bootstrap.StateChanged -= OnStateChanged;
        bootstrap.IntentSubmitted -= OnIntentSubmitted;
        bootstrap.ExperienceSelected -= OnExperienceSelected;
        bootstrap.PlaybackStatus.Changed -= OnPlaybackChanged;
        focusGate?.StabilityChanged -= ScheduleOrCancel;
        Cancel(allowRetry: false);
    }

    protected override void OnDestroy() => preloader.Dispose();

    private static bool IsPortalPlaying(ProgressivePlaybackStatusSnapshot status) =>
        status is { Owner: ProgressivePlaybackOwner.Portal, State: ProgressivePlaybackState.ReadyPlaying };

    /// <summary>
    /// An id that is not found falls back to the person's first experience; the result is null
    /// without a person or experiences.
    /// </summary>
    private static ExperienceDefinition? FindExperience(PersonDefinition? person, string id) =>
        person?.FindExperience(id) ?? person?.experiences.FirstOrDefault();

    private async Task RunPlanAsync(string plan)
    {
        IsTaskActive = true;
        try
        {
            // Read once, because Cancel passes activePlan by reference to be superseded, and a
            // later read could return the token of the next plan.
            var token = activePlan.Token;
            await PreloadNextPersonAsync(token);
            await PreloadSelectedExperienceAsync(token);
            // A cancel that arrives while the last fetch is ending has cleared finishedPlan;
            // without this check the plan would be written back as finished.
            token.ThrowIfCancellationRequested();
            (finishedPlan, failing) = (plan, ("", 0));
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            Host.Absorbed("QORV_MEDIA3_PRELOAD", "plan", failure);
            // The first failure gives 1, which is below 2, so the plan is tried again after 15
            // seconds. A second gives 2, and the plan is marked finished. Another plan starts at
            // 1, and a cancellation is not counted.
            failing = (plan, failing.Plan == plan ? failing.Attempts + 1 : 1);
            if (failing.Attempts < MaximumPlanAttempts)
            {
                runAfter = Now + FailedPlanRetryDelaySeconds;
            }
            else
            {
                finishedPlan = plan;
            }
        }
        finally
        {
            IsTaskActive = false;
        }
    }

    private async Task PreloadNextPersonAsync(CancellationToken token)
    {
        if (NextPerson is { } next)
        {
            await preloader.PrefetchAsync(next.portal.media, token);
            await preloader.PreloadAsync(next.overview.avatarMedia, token);
            await preloader.PreloadAsync(FindExperience(next, next.overview.spotlightExperienceId)?.thumbnailMedia, token);
        }
    }

    private async Task PreloadSelectedExperienceAsync(CancellationToken token)
    {
        if (FindExperience(bootstrap.CurrentPerson, bootstrap.SelectedExperienceId) is { } experience)
        {
            // The dwell runs from the moment the person became active, not from the start of the
            // plan: if fetching for the next person took 2 seconds of it, only the rest is waited
            // for.
            while (Now - personStableAt < ExperiencePreloadStableDwellSeconds)
            {
                // The portal's reserve is polled and has no event here, so its loss during the
                // dwell is noticed by asking MayRun on each frame.
                await Host.NextFrame(MayRun ? token : throw new OperationCanceledException());
            }

            await preloader.PreloadAsync(experience.thumbnailMedia, token);
            await preloader.PrefetchAsync(experience.media, token);
        }
    }

    private void OnStateChanged(AppState state)
    {
        personStableAt = state == AppState.PersonActive ? Now : personStableAt;
        ScheduleOrCancel(isQuiet: state == AppState.PersonActive);
    }

    private void OnIntentSubmitted(FlowIntent intent)
    {
        if (intent != FlowIntent.None)
        {
            Cancel();
        }
    }

    private void OnExperienceSelected(ExperienceDefinition experience)
    {
        // Cancel does not touch runAfter, which may be parked at infinity, so Schedule is needed
        // for the new selection to be fetched.
        Cancel();
        Schedule();
    }

    private void OnPlaybackChanged(ProgressivePlaybackStatusSnapshot status)
    {
        // Other statuses neither cancel a running plan nor delay the next one.
        if (status.IsWaiting || status.State == ProgressivePlaybackState.Failed || IsPortalPlaying(status))
        {
            ScheduleOrCancel(isQuiet: IsPortalPlaying(status));
        }
    }

    private void ScheduleOrCancel(bool isQuiet)
    {
        if (isQuiet)
        {
            Schedule();
        }
        else
        {
            Cancel();
        }
    }

    private void Schedule() => runAfter = Now + StablePlaybackDelaySeconds;

    private void Cancel(bool allowRetry = true)
    {
        Cancellation.Supersede(ref activePlan);
        preloader.Cancel();
        // OnDisable passes false, so a plan that was finished is not fetched again when the
        // component is enabled with the same signature.
        finishedPlan = allowRetry ? "" : finishedPlan;
    }
}

/*
 * Brings the passthrough layer back when the compositor does not submit it. Schedule replaces any
 * earlier run with a new one, which first turns passthrough on and waits. If the layer stays away,
 * the run restarts the cameras only while the session is focused and the layer has no valid id.
 * Each run ends in one log entry naming the action taken, and the longest path waits 6 + 3 + 8 =
 * 17 seconds.
 */
using Calderun.Platform.Compositor;
using Calderun.Runtime.XrSession;
using static Calderun.Runtime.Video.Compositor.Media3OvrLayerContract;

namespace Calderun.Runtime.Video.Compositor;

/// <summary>Watches for the room to appear, and restarts the passthrough cameras only when their layer is truly lost.</summary>
internal sealed class PassthroughRecovery : IDisposable
{
    private readonly Media3OvrSingleOwnerRuntime owner;
    private readonly HeadsetManager? manager;
    private readonly PassthroughLayer layer;
    private Routine? running;
    /// <summary>
    /// Counts the calls to Schedule, so that log entries can be matched to a run.
    /// </summary>
    private int epoch;
    private bool layerResumed;

    public PassthroughRecovery(Media3OvrSingleOwnerRuntime owner, HeadsetManager? manager, PassthroughLayer layer)
    {
        (this.owner, this.manager, this.layer) = (owner, manager, layer);
        layer.Resumed += OnLayerResumed;
    }

    private EngineHost Host => owner.Host;

    private bool IsFocused => Host.SessionState.Current == QorvOpenXrSessionState.Focused;

    /// <summary>
    /// Without a proxy this is -1, which the test for a positive id treats as a lost layer.
    /// </summary>
    private int LayerId => layer.Proxy?.LayerId ?? -1;

    /// <summary>Replaces the recovery that is running, if any.</summary>
    public void Schedule(string reason)
    {
        epoch++;
        // The old run is stopped before the new one starts, so that two runs do not switch the
        // cameras against each other. Without a manager nothing new is started.
        running?.Stop();
        running = manager is null ? null : owner.StartRoutine(token => RunAsync(manager, reason, token));
    }

    public void Dispose() => layer.Resumed -= OnLayerResumed;

    private async Task RunAsync(HeadsetManager cameras, string reason, CancellationToken token)
    {
        // The order matters, because each test spares the cameras a restart. Without focus the run
        // gives up, and the owner schedules another when focus returns; a layer that still has its
        // id is kept even though it was not submitted in time.
        var (action, submitted) = await ShowAsync(cameras, PassthroughResumeObservationSeconds, token) ? ("preserve-healthy", true)
            : !IsFocused ? ("defer-not-focused", false)
            : LayerId > 0 ? ("preserve-existing-layer", false)
            : await RestartAsync(cameras, reason, token);
        Host.Log.Info($"QORV_MEDIA3_OVR_PASSTHROUGH_RECOVERY reason={reason} action={action} submitted={submitted.Lower} "
            + $"resumed_event={layerResumed.Lower} layer_id={LayerId} manager_initialized={cameras.IsPassthroughInitialized.Lower} "
            + $"epoch={epoch} application_faulted=false");
    }

    private Task<bool> ShowAsync(HeadsetManager cameras, double seconds, CancellationToken token)
    {
        cameras.IsPassthroughEnabled = true;
        layer.Hidden = false;
        return Host.WaitUntilAsync(() => owner.IsPassthroughSubmitted, seconds, token);
    }

    private async Task<(string Action, bool Submitted)> RestartAsync(HeadsetManager cameras, string reason, CancellationToken token)
    {
        Host.Log.Warning($"QORV_MEDIA3_OVR_PASSTHROUGH_RECOVERY reason={reason} action=coordinated-owner-restart epoch={epoch} "
            + $"manager_count=1 passthrough_count=1 proxy_present={(layer.Proxy is not null).Lower} "
            + $"manager_initialized={cameras.IsPassthroughInitialized.Lower}");
        // If a newer run replaces this one while the cameras are off, it begins with ShowAsync and
        // so turns them on again.
        cameras.IsPassthroughEnabled = false;
        var stopped = await Host.WaitUntilAsync(() => !cameras.IsPassthroughInitialized, PassthroughShutdownTimeoutSeconds, token);
        // Focus is tested again because it may have been lost during the wait. Either way
        // passthrough is switched back on before leaving, so a restart that was given up does not
        // leave the room off.
        if (!stopped || !IsFocused)
        {
            cameras.IsPassthroughEnabled = true;
            return (stopped ? "coordinated-restart-deferred" : "coordinated-shutdown-timeout", false);
        }

        // Cleared just before the cameras come back, so that the resumed_event in the log tells of
        // this restart and not of an earlier one.
        layerResumed = false;
        var submitted = await ShowAsync(cameras, PassthroughRecoveryTimeoutSeconds, token);
        return (submitted ? "coordinated-owner-restart" : "coordinated-recovery-timeout", submitted);
    }

    private void OnLayerResumed(PassthroughLayer resumed)
    {
        layerResumed = true;
        Host.Log.Info($"QORV_MEDIA3_OVR_PASSTHROUGH_RESUMED owner=OVRPlugin layer_id={LayerId} "
            + $"depth={PassthroughDepth} focus_epoch={epoch}");
    }
}

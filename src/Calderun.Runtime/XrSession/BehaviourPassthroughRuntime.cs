using Calderun.Core.Application.Flow;
using Calderun.Platform.Compositor;

namespace Calderun.Runtime.XrSession;

/// <summary>Switches passthrough through a platform component, then waits a limited time for the room to appear.</summary>
public sealed class BehaviourPassthroughRuntime : Component, IPassthroughRuntime
{
    /// <summary>The component whose enabled state switches passthrough.</summary>
    public Component? platformPassthroughBehaviour;

    /// <summary>Reports the camera frames; by default the one on the platform component's node.</summary>
    public PassthroughLayer? cameraManager;
    public float visibleFrameTimeoutSeconds = 2f;

    private bool cameraFrameObserved;

    public bool IsEnabled => platformPassthroughBehaviour is { Enabled: true };

    /// <summary>Fails only by cancellation: a room that does not appear is no reason to stop the application.</summary>
    public async Task SetEnabledAsync(bool enabled, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        cameraFrameObserved &= enabled && IsEnabled;
        platformPassthroughBehaviour?.Enabled = enabled;
        if (enabled)
        {
            await WaitUntilVisibleAsync(cancellationToken);
        }
    }

    protected override void OnCreate()
    {
        cameraManager ??= platformPassthroughBehaviour?.Node.Get<PassthroughLayer>();
        cameraManager?.FrameReceived += OnCameraFrame;
    }

    protected override void OnDestroy() => cameraManager?.FrameReceived -= OnCameraFrame;

    private async Task WaitUntilVisibleAsync(CancellationToken cancellationToken)
    {
        if (cameraManager is null)
        {
            await Host.NextFrame(cancellationToken);
            Host.Log.Warning("QORV_PASSTHROUGH_VISIBLE ready=unknown reason=camera-manager-missing");
        }
        else if (await Host.WaitUntilAsync(() => cameraFrameObserved, visibleFrameTimeoutSeconds, cancellationToken))
        {
            Host.Log.Info("QORV_PASSTHROUGH_VISIBLE ready=true source=ar-camera-frame");
        }
        else
        {
            Host.Log.Warning("QORV_PASSTHROUGH_VISIBLE ready=false recovery=continue");
        }
    }

    private void OnCameraFrame() => cameraFrameObserved = true;
}

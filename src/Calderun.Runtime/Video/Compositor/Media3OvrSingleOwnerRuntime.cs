/*
 * Holds the passthrough layer and creates and releases the external surface layers that videos are
 * drawn on. OnCreate claims a slot kept per host, builds the parent node for video layers and
 * starts a PassthroughRecovery; a second instance finds the slot taken and disables itself.
 * Recovery runs are scheduled at startup, when the session gains focus and when passthrough is
 * switched on. Callers obtain the owner through Instance or RequireActive, and RequireActive also
 * checks that the scene holds one headset manager and one passthrough layer, both belonging to
 * this owner.
 */
using Calderun.Core.Application.Flow;
using Calderun.Engine.Rendering;
using Calderun.Platform.Compositor;
using Calderun.Platform.Xr;
using Calderun.Runtime.Video.Native;
using Calderun.Runtime.XrSession;
using static Calderun.Runtime.Video.Compositor.Media3OvrLayerContract;

namespace Calderun.Runtime.Video.Compositor;

/// <summary>The one owner of the compositor's passthrough and video layers. It keeps the room behind everything else.</summary>
public sealed class Media3OvrSingleOwnerRuntime : Component, IPassthroughRuntime
{
    /// <summary>
    /// Requested sizes below this are raised to it, so a video whose size is still 0 by 0 gets a 16
    /// by 16 surface.
    /// </summary>
    internal const int MinimumSurfaceSize = 16;

    private const double LayerReadySeconds = 10;

    private HeadsetManager? ovrManager;
    /// <summary>
    /// Stays null on a duplicate and when no passthrough layer was configured; the scheduling calls
    /// then do nothing.
    /// </summary>
    private PassthroughRecovery? recovery;
    private QorvOpenXrSessionState lastSessionState;
    /// <summary>
    /// Set once the check has passed, after which the scene is not searched again. A failed check
    /// leaves it false, so the next call counts anew.
    /// </summary>
    private bool validated;

    public event Action<bool>? StartupPresentationSuppressionChanged;

    public PassthroughLayer? PassthroughLayer { get; private set; }

    public Shader? UiPrerenderedShader { get; private set; }

    public Shader? UiPrerenderedOpaqueShader { get; private set; }

    /// <summary>The parent of all video layers.</summary>
    public Node? LayerRoot { get; private set; }

    public bool IsPassthroughRequested { get; private set; } = true;

    public bool IsStartupPresentationSuppressed { get; private set; }

    /// <summary>Whether the headset's manager that this owner was built with is running; a diagnostic only.</summary>
    public bool IsManagerActive => ovrManager?.IsActiveAndEnabled == true;

    /// <summary>
    /// A proxy alone is not enough: it must have a positive layer id and report itself as
    /// submitted. PassthroughRecovery waits for this condition.
    /// </summary>
    public bool IsPassthroughSubmitted => PassthroughLayer?.Proxy is { LayerId: > 0, IsSubmitted: true };

    public static Media3OvrSingleOwnerRuntime? Instance(EngineHost host) => host.Services.GetOrAdd<ActiveOwner>().Owner;

    /// <summary>
    /// Throws when there is no owner, when the owner is disabled, or when the check of the scene
    /// fails, so a caller that gets a result need not test it.
    /// </summary>
    public static Media3OvrSingleOwnerRuntime RequireActive(EngineHost host)
    {
        if (Instance(host) is not { IsActiveAndEnabled: true } owner)
        {
            throw new InvalidOperationException("MEDIA3_OVR_SINGLE_OWNER_MISSING");
        }

        owner.ValidateSingleOwner();
        return owner;
    }

    /// <summary>
    /// OnCreate hands the manager and the layer to the recovery once, so a call made after that
    /// does not change what an existing recovery watches.
    /// </summary>
    public void ConfigureForBuild(
        HeadsetManager? manager, PassthroughLayer? passthroughLayer, Shader? transparentUiShader = null, Shader? opaqueUiShader = null) =>
        (ovrManager, PassthroughLayer, UiPrerenderedShader, UiPrerenderedOpaqueShader) =
        (manager, passthroughLayer, transparentUiShader, opaqueUiShader);

    /// <summary>Switching off is only recorded: the room stays submitted, and an opaque story covers it.</summary>
    public Task SetEnabledAsync(bool enabled, CancellationToken cancellationToken)
    {
        // Cancellation is thrown from the call itself, before the request is recorded, so a
        // cancelled call changes nothing.
        cancellationToken.ThrowIfCancellationRequested();
        IsPassthroughRequested = enabled;
        if (enabled)
        {
            ShowPassthrough();
            recovery?.Schedule("product-flow-enable");
        }

        return Task.CompletedTask;
    }

    /// <summary>Lifting the suppression shows nothing by itself: the sessions that listen show their layers again.</summary>
    public void SetStartupPresentationSuppressed(bool suppressed)
    {
        if (suppressed == IsStartupPresentationSuppressed)
        {
            return;
        }

        // The flag changes before the event is raised, so listeners that read the property see the
        // new value.
        IsStartupPresentationSuppressed = suppressed;
        foreach (var layer in LayerRoot?.GetAllInChildren<CompositorLayer>() ?? [])
        {
            // The operator can only hide. Lifting the suppression combines each value with false
            // and leaves it as it was, and layers without an external surface are left untouched
            // in both directions.
            layer.Hidden |= suppressed && layer.IsExternalSurface;
        }

        StartupPresentationSuppressionChanged?.Invoke(suppressed);
    }

    /// <summary>The layer starts hidden. The caller places it, waits for its surface and shows it.</summary>
    public CompositorLayer CreateExternalSurfaceLayer(Media3PresentationPurpose purpose, int width, int height, long surfaceGeneration)
    {
        ValidateSingleOwner();
        var isPortal = purpose == Media3PresentationPurpose.Portal;
        // The name carries meaning: VideoPurpose looks for VR180 in it to tell the two kinds
        // apart, so renaming these nodes changes what it returns.
        var node = new Node(isPortal ? "QORV Media3 OVR Portal External Surface" : "QORV Media3 OVR VR180 External Surface");
        var layer = node.Add(new CompositorLayer
        {
            IsExternalSurface = true,
            NoDepthBufferTesting = true,
            Shape = LayerShape.Equirect,
            Type = isPortal ? LayerType.Underlay : LayerType.Overlay,
            IsAlphaPremultiplied = isPortal,
            CompositionDepth = isPortal ? PortalVideoDepth : Vr180VideoDepth,
            ExternalSurfaceWidth = Math.Max(width, MinimumSurfaceSize),
            ExternalSurfaceHeight = Math.Max(height, MinimumSurfaceSize),
            Hidden = true,
        });
        // LayerRoot is made in OnCreate, so layers can be created only after that. The layer is
        // already hidden when it joins the tree and cannot appear before the caller has placed it.
        LayerRoot!.Add(node);
        // This only watches and logs; neither readiness nor a timeout changes the layer.
        StartRoutine(token => ReportWhenReadyAsync(layer, purpose, surfaceGeneration, token));
        return layer;
    }

    public void ReleaseExternalSurfaceLayer(CompositorLayer? layer, long surfaceGeneration)
    {
        // A second release, or one after the node was destroyed elsewhere, ends here without a log
        // entry.
        if (layer is null or { IsDestroyed: true })
        {
            return;
        }

        // Logged before the teardown, while the layer still has its id and its node.
        Host.Log.Info($"QORV_MEDIA3_OVR_LAYER_RELEASE purpose={layer.VideoPurpose} layer_id={layer.LayerId} "
            + $"depth={layer.CompositionDepth} surface_generation={surfaceGeneration}");
        layer.Hidden = true;
        layer.Enabled = false;
        layer.Node.Destroy();
    }

    protected override void OnCreate()
    {
        var active = Host.Services.GetOrAdd<ActiveOwner>();
        // The first instance keeps the slot. The duplicate returns before it creates a layer root
        // or a recovery, so two owners never drive the same passthrough layer.
        if (active.Owner is not null)
        {
            Host.Log.Error("QORV_MEDIA3_OVR_OWNER duplicate_runtime=true action=disable_duplicate");
            Enabled = false;
            return;
        }

        active.Owner = this;
        LayerRoot = Node.AddChild(new Node("QORV Media3 OVR Persistent Layer Host"));
        ShowPassthrough();
        if (PassthroughLayer is not null)
        {
            (PassthroughLayer.Type, PassthroughLayer.CompositionDepth) = (LayerType.Underlay, PassthroughDepth);
            recovery = new PassthroughRecovery(this, ovrManager, PassthroughLayer);
        }
    }

    protected override void OnStart() => StartRoutine(StartUpAsync);

    protected override void OnUpdate()
    {
        var state = Host.SessionState.Current;
        // Only the change into Focused counts. Staying focused schedules nothing more, while
        // losing focus and regaining it starts a new recovery, which picks up one that was
        // deferred for lack of focus.
        if (state != lastSessionState && state == QorvOpenXrSessionState.Focused)
        {
            recovery?.Schedule("openxr-focused");
        }

        lastSessionState = state;
    }

    protected override void OnDestroy()
    {
        recovery?.Dispose();
        // A duplicate is destroyed without emptying the slot, which still belongs to the first
        // owner.
        if (Instance(Host) == this)
        {
            Host.Services.GetOrAdd<ActiveOwner>().Owner = null;
        }
    }

    private void ShowPassthrough()
    {
        ovrManager?.IsPassthroughEnabled = true;
        PassthroughLayer?.Hidden = false;
    }

    private async Task StartUpAsync(CancellationToken token)
    {
        // The check searches the whole scene, so it waits one frame for components created in the
        // same frame as this one.
        await Host.NextFrame(token);
        ValidateSingleOwner();
        recovery?.Schedule("startup");
        // The delay serves only the log entry, which records the state one second after the
        // recovery was scheduled, whether or not the room has appeared.
        await Host.DelayAsync(1, token);
        Host.Log.Info($"QORV_MEDIA3_OVR_PASSTHROUGH reason=startup owner=OVRPlugin type=Underlay depth={PassthroughDepth} "
            + $"hidden={(PassthroughLayer?.Hidden ?? true).Lower} native_api={Host.Services.Find<IHeadset>()?.NativeApiName ?? "Unknown"}");
    }

    private void ValidateSingleOwner()
    {
        if (validated)
        {
            return;
        }

        var managers = Host.Scene.FindAll<HeadsetManager>();
        var passthroughs = Host.Scene.FindAll<PassthroughLayer>();
        // Both the count and the identity must match. A single manager that is not the configured
        // one also throws, with a message that still reads managers=1.
        if (managers is not [var manager] || passthroughs is not [var layer] || manager != ovrManager || layer != PassthroughLayer)
        {
            throw new InvalidOperationException(
                $"MEDIA3_OVR_OWNER_COUNT_INVALID managers={managers.Count} passthroughs={passthroughs.Count}");
        }

        validated = true;
        Host.Log.Info("QORV_MEDIA3_OVR_OWNER owner=OVRPlugin backend=OpenXR "
            + $"manager_count={managers.Count} passthrough_count={passthroughs.Count} passthrough_depth={PassthroughDepth} "
            + $"ui_depth={PlayerUiDepth} portal_depth={PortalVideoDepth} vr180_depth={Vr180VideoDepth} "
            + $"ovr_initialized={(Host.Services.Find<IHeadset>()?.IsInitialized == true).Lower}");
    }

    private async Task ReportWhenReadyAsync(
        CompositorLayer layer, Media3PresentationPurpose purpose, long generation, CancellationToken token)
    {
        // A destroyed layer counts as settled, so releasing it early ends the wait at once and
        // logs neither a timeout nor readiness.
        bool IsSettled() => layer is { IsDestroyed: true } or { LayerId: > 0, Surface: not null };

        if (!await Host.WaitUntilAsync(IsSettled, LayerReadySeconds, token))
        {
            Host.Log.Error($"QORV_MEDIA3_OVR_LAYER_TIMEOUT purpose={purpose} surface_generation={generation}");
        }
        else if (!layer.IsDestroyed)
        {
            Host.Log.Info($"QORV_MEDIA3_OVR_LAYER_READY owner=OVRPlugin purpose={purpose} layer_id={layer.LayerId} type={layer.Type} "
                + $"shape={layer.Shape} depth={layer.CompositionDepth} surface_generation={generation} submitted={layer.IsVisible.Lower}");
        }
    }

    /// <summary>
    /// Kept in the host's services and not in a static field, so that each host has an owner of its
    /// own.
    /// </summary>
    private sealed class ActiveOwner
    {
        public Media3OvrSingleOwnerRuntime? Owner { get; set; }
    }
}

using Calderun.Core.Application.Player;
using Calderun.Runtime.Headset.Spatial;

namespace Calderun.Runtime.Headset.Ui.Player;

/// <summary>
/// The player panel's place during one story. It is chosen once, and put back after each loss of focus. Under a spatial
/// authority the panel keeps its authored pose, and only has to wait for the origin.
/// </summary>
internal sealed class PlayerUiAnchor
{
    private const float RestorePositionToleranceMeters = 0.001f;
    private const float RestoreRotationToleranceDegrees = 0.05f;

    private Matrix4x4? relativeToStoryReference;

    public Node? StoryReferenceRoot { get; set; }

    public EncounterSpatialAuthority? Authority { get; set; }

    public PlayerUiResumeEpochGate EpochGate { get; } = new();

    public bool HasAnchor { get; private set; }

    /// <summary>Places or restores the panel as needed, and answers whether it may be shown where it is.</summary>
    public bool Settle(Node panel, PlayerUiAnchorPose? beforeViewer, int focusEpoch)
    {
        if (!EnsureAnchor(panel, beforeViewer, focusEpoch))
        {
            return false;
        }

        if (EpochGate.ShouldRestore(focusEpoch, focusedStable: true) && Restore(panel))
        {
            EpochGate.MarkRestored(focusEpoch, focusedStable: true);
        }

        return focusEpoch != EpochGate.PendingRestoreEpoch;
    }

    public void RememberForRestore(Node panel, int comingFocusEpoch)
    {
        // A waver within one epoch is never followed by a restore, so the panel would wait for ever.
        if (HasAnchor && comingFocusEpoch != EpochGate.AppliedRestoreEpoch)
        {
            EpochGate.CapturePendingRestore(comingFocusEpoch, CaptureReferencePose(panel));
        }
    }

    public void Clear()
    {
        (HasAnchor, relativeToStoryReference) = (false, null);
        EpochGate.ClearSession();
    }

    private bool EnsureAnchor(Node panel, PlayerUiAnchorPose? beforeViewer, int focusEpoch)
    {
        if (!HasAnchor && (Authority?.IsCurrentOriginCommitted ?? TryPlace(panel, beforeViewer)))
        {
            HasAnchor = true;
            if (CaptureReferencePose(panel))
            {
                EpochGate.BeginSession(focusEpoch);
            }
        }

        return relativeToStoryReference is not null;
    }

    private static bool TryPlace(Node panel, PlayerUiAnchorPose? pose)
    {
        if (pose is var (position, rotation))
        {
            panel.SetPositionAndRotation(position, rotation);
        }

        return pose is not null;
    }

    /// <summary>When the present pose is unusable, one captured earlier still counts.</summary>
    private bool CaptureReferencePose(Node panel)
    {
        if (StoryReferenceRoot is { LocalToWorld: var reference }
            && PlayerUiAnchorPolicy.CaptureRelativeToReference(reference, panel.LocalToWorld) is var relative
            && PlayerUiAnchorPolicy.IsFinite(relative))
        {
            relativeToStoryReference = relative;
        }

        return relativeToStoryReference is not null;
    }

    private bool Restore(Node panel)
    {
        if (Authority is not null)
        {
            return Authority.IsCurrentOriginCommitted;
        }

        var world = PlayerUiAnchorPolicy.RestoreFromReference(StoryReferenceRoot!.LocalToWorld, relativeToStoryReference!.Value);
        if (!PlayerUiAnchorPolicy.IsFinite(world))
        {
            return false;
        }

        var expected = PlayerUiAnchorPolicy.PoseFromMatrix(world);
        panel.SetPositionAndRotation(expected.Position, expected.Rotation);
        return Vector3.Distance(expected.Position, panel.Position) <= RestorePositionToleranceMeters
            && Quaternion.Angle(expected.Rotation, panel.Rotation) <= RestoreRotationToleranceDegrees;
    }
}

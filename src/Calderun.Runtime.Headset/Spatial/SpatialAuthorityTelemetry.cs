/*
 * Renders the spatial authority's state as text: a line of key=value pairs on whether the origin
 * could be committed, and a JSON object that records a named event with its time and root pose.
 * Both read the authority at the moment of the call, and an absent camera, root, focus gate or
 * event source appears as a fallback value.
 */
using System.Text.Json.Nodes;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Spatial;

/// <summary>Describes the spatial authority's state to a developer who wonders why nothing is shown.</summary>
public static class SpatialAuthorityTelemetry
{
    public static string InitializationLine(EncounterSpatialAuthority authority)
    {
        // Stays null without a centre eye camera, so pose_finite and tracking_valid then read
        // false as well and say nothing about the tracking itself.
        EncounterPoseSample? eye = authority.CenterEyeCamera is { } camera ? authority.Sample(camera) : null;
        // Tests less than EncounterPoseSample.IsUsable: an eye pitched by 60 degrees has a finite
        // pose here, yet the epoch model refuses it.
        var poseIsFinite = eye is { Position.HasFiniteComponents: true, Rotation.IsRotation: true };
        return $"tracking_origin_mode={authority.OriginEventSource?.TrackingOriginMode ?? default} "
            + $"center_eye_camera_present={eye.HasValue.Lower} pose_finite={poseIsFinite.Lower} "
            + $"tracking_valid={(eye is { TrackingValid: true }).Lower} "
            + $"encounter_root_present={(authority.EncounterRoot is not null).Lower} "
            + $"encounter_root_active={(authority.EncounterRoot is { ActiveInHierarchy: true }).Lower} "
            + $"origin_epoch={authority.OriginEpoch} committed_origin_epoch={authority.CommittedOriginEpoch} "
            + $"current_epoch_committed={authority.IsCurrentOriginCommitted.Lower}";
    }

    /// <summary>One line of JSON.</summary>
    public static string Snapshot(EncounterSpatialAuthority authority, string reason, string source)
    {
        // Without a root the path and position read UNAVAILABLE but the yaw reads 0, so judge the
        // yaw only beside a real path.
        var root = authority.EncounterRoot;
        return new JsonObject
        {
            ["timestamp"] = Math.Round(authority.Host.Time.RealTime, 6),
            ["frame"] = authority.Host.Time.FrameCount,
            ["reason"] = reason,
            ["source"] = source,
            ["focusEpoch"] = authority.FocusGate?.FocusEpoch ?? -1,
            ["originEpoch"] = authority.OriginEpoch,
            ["authorityCommitId"] = authority.AuthorityCommitId,
            ["openXrSessionState"] = $"{authority.FocusGate?.SessionState ?? QorvOpenXrSessionState.Unknown}",
            ["trackingOriginMode"] = $"{authority.OriginEventSource?.TrackingOriginMode ?? default}",
            ["rootPath"] = root?.Path ?? "UNAVAILABLE",
            ["rootWorldPosition"] = root?.Position.Format(decimals: 4) ?? "UNAVAILABLE",
            ["rootWorldYaw"] = Math.Round(root?.Rotation.EulerAngles.Y ?? 0, 3),
        }.ToJsonString();
    }
}

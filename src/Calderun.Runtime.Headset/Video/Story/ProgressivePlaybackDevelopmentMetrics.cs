/*
 * Defines what a diagnostics screen can read and request during playback. The record's properties
 * are set only while it is created, so one read-out does not follow playback and the screen has to
 * ask for DevelopmentMetrics again.
 */
using Calderun.Core.Domain;
using Calderun.Runtime.Video.Display;
using Calderun.Runtime.Video.RollingCache;

namespace Calderun.Runtime.Headset.Video.Story;

/// <summary>What a diagnostics screen may read and ask of playback.</summary>
public interface IProgressivePlaybackDevelopmentControl
{
    ProgressivePlaybackDevelopmentMetrics DevelopmentMetrics { get; }

    bool TryRequestStreamQuality(StreamQuality quality);

    bool TryRequestRefreshRatePreference(PlaybackRefreshRatePreference preference);
}

/// <summary>A read-out of the current playback.</summary>
public sealed record ProgressivePlaybackDevelopmentMetrics
{
    public double MediaFrameRate { get; init; }

    public double CurrentTime { get; init; }

    public long CacheWindowBytes { get; init; }

    /// <summary>
    /// Can be null, so a reader has to cope with a read-out that has no cache figures.
    /// </summary>
    public RollingCacheProxySnapshot? Cache { get; init; }

    public int RenewalCount { get; init; }

    public bool SeekInFlight { get; init; }

    public int NetworkRecoveryCount { get; init; }

    /// <summary>Whether <see cref="DroppedFrames"/> was measured.</summary>
    public bool DroppedFramesReliable { get; init; }

    /// <summary>
    /// Defaults to 0 while DroppedFramesReliable defaults to false, so a 0 alone does not prove
    /// that no frame was dropped.
    /// </summary>
    public long DroppedFrames { get; init; }

    public string RequestedQuality { get; init; } = "";

    public string SelectedQuality { get; init; } = "";

    public bool QualitySwitchInFlight { get; init; }
}

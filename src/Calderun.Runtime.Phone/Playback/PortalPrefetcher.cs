using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;

namespace Calderun.Runtime.Phone.Playback;

/// <summary>A portal clip that is open in a session of its own, ready to become the video on screen.</summary>
public sealed record WarmPortal(QorvMobileVideoSession Session, RenderTexture Texture, ProgressivePlaybackSource Source);

/// <summary>Opens the adjacent person's clip while the visible one plays smoothly, so that a swipe shows it at once.</summary>
public sealed class PortalPrefetcher(QorvMobilePlayer shell) : PhonePart(shell)
{
    private const float WarmDelaySeconds = 1.25f;
    private const long ComfortableLeadMs = 3000;

    private static readonly TimeSpan ShortestUsefulLife = TimeSpan.FromSeconds(5);

    private PortalPrefetch? prefetch;
    private CancellationTokenSource? request;
    private WarmPortal? warm;
    private float warmAfter;

    /// <summary>The direction of the last step, which the next is expected to take too.</summary>
    public int Direction { get; set; } = 1;

    /// <summary>The person whose clip has drawn its first frame and waits for a swipe.</summary>
    public string? ReadyPersonId => warm is { Session.HasFrame: true } ? prefetch?.PersonId : null;

    private bool HasBandwidthToSpare => Shell.Playback switch
    {
        { IsActive: false } => true,
        { IsReady: true, State: { State: MobileVideoState.Ready } player } =>
            player.BufferedMs - player.PositionMs >= Math.Min(ComfortableLeadMs, player.DurationMs - player.PositionMs),
        _ => false,
    };

    public void UpdatePortalPrefetch()
    {
        if (Shell.Film.IsOpen || Shell.IsCardboard || !Shell.Navigation.IsHome)
        {
            CancelPortalPrefetch();
        }
        else if (Shell.Playback is { IsReady: true, OpenFailed: false, State.State: MobileVideoState.Buffering })
        {
            StandBack();
        }
        else if (prefetch is not null)
        {
            WatchWarmPortal();
        }
        else if (Now >= warmAfter && HasBandwidthToSpare)
        {
            Start(Shell.Catalog.AdjacentPortalPerson(Direction));
        }
    }

    public void DrawVideo() => warm?.Session.Draw(warm.Texture);

    /// <summary>Hands over the warm portal, if it is of this very media of the current person and still good.</summary>
    public WarmPortal? TakeWarmPortal(MediaDefinition? media, MediaStreamVariantDefinition? variant)
    {
        if (prefetch is null || prefetch.PersonId != Shell.Catalog.Person?.id || prefetch.Media != media || prefetch.Variant != variant
            || warm is not { } taken || HasFailed(taken) || taken.Source.RequiresRenewal(Shell.Repository.Clock.UtcNow, ShortestUsefulLife))
        {
            return null;
        }

        warm = null;
        return taken;
    }

    /// <summary>Leaves the network to the visible video for a while.</summary>
    public void StandBack()
    {
        CancelPortalPrefetch();
        warmAfter = Now + WarmDelaySeconds;
    }

    public void CancelPortalPrefetch()
    {
        prefetch = null;
        Cancellation.End(ref request);
        ReleasePlayer();
    }

    private static bool HasFailed(WarmPortal portal) => portal.Session.OutputFailed || portal.Session.State.HasError;

    // The record of a failed prefetch stays, so that the same clip is not tried again and again.
    private void WatchWarmPortal()
    {
        warm?.Session.Poll();
        if (warm is not null && HasFailed(warm))
        {
            ReleasePlayer();
        }
    }

    private void Start(PersonDefinition? person)
    {
        if (person is not null && person != Shell.Catalog.Person && MobileVariants.SelectPortalVariant(person.portal.media) is { } variant)
        {
            person.portal.media.preferredStreamVariantId = variant.variantId;
            prefetch = new PortalPrefetch(person.id, person.portal.media, variant);
            Host.Forget(PrefetchPortalAsync(prefetch, Restart(ref request)));
        }
    }

    private async Task PrefetchPortalAsync(PortalPrefetch wanted, CancellationToken token)
    {
        try
        {
            var source = await Shell.Playback.OpenSourceAsync(wanted.Media, token);
            MobileVariants.CheckPlaybackSource(Shell.System, source, wanted.Variant, Shell.LogFailure);
            warm = new WarmPortal(new QorvMobileVideoSession(Host), Shell.Surfaces.CreateVideoTexture(wanted.Variant), source);
            warm.Session.Begin();
            warm.Session.SetTarget(warm.Texture);
            warm.Session.Open(source.TemporaryUrl, local: false, portal: true, loop: true, mobile4KFilm: false, positionSeconds: 0);
        }
        catch (Exception error) when (!token.IsCancellationRequested)
        {
            Shell.LogFailure("portal-prefetch", error);
            ReleasePlayer();
        }
        catch (Exception error) when (token.IsCancellationRequested)
        {
            // Nobody waits for this clip any more; a failure other than the cancellation is still told.
            if (error is not OperationCanceledException)
            {
                Shell.LogFailure("portal-prefetch", error);
            }
        }
    }

    private void ReleasePlayer()
    {
        warm?.Session.Dispose();
        warm?.Texture.Dispose();
        warm = null;
    }

    private sealed record PortalPrefetch(string PersonId, MediaDefinition Media, MediaStreamVariantDefinition Variant);
}

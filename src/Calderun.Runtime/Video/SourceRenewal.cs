using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Video;

/// <summary>
/// Opens and renews the source of one player's stream, one renewal at a time, for the native session, the engine's and the
/// phone's alike; each hands the fresh address to its own player.
/// </summary>
/// <param name="host">Its clock runs the time allowed.</param>
/// <param name="timeLimit">The time allowed to open or renew a source, running out of which is a cancellation; none without it.</param>
/// <param name="renewsOnPlayerError">
/// Whether an error of the player makes a renewal due as well. The phone's player takes a fresh address to recover; the others
/// are recovered by their owner.
/// </param>
public sealed class SourceRenewal(
    IProgressiveMediaPlaybackProvider provider, EngineHost host, TimeSpan? timeLimit = null, bool renewsOnPlayerError = false)
{
    private readonly SemaphoreSlim gate = new(1, 1);

    /// <summary>The clock against which the provider's expiry times are judged.</summary>
    public IBackendClock Clock => provider.Clock;

    public bool IsRenewing { get; private set; }

    public bool IsDue(ProgressivePlaybackSource source, bool playerFailed = false) =>
        (renewsOnPlayerError && playerFailed) || source.RequiresRenewal(Clock.UtcNow);

    /// <summary>Opens the media's source; a provider that answers none fails with the path's own error.</summary>
    public async Task<ProgressivePlaybackSource> OpenAsync(
        MediaDefinition media, Func<Exception> missing, CancellationToken token)
    {
        var source = await WithinLimitAsync(limit => provider.OpenAsync(media, limit), token);
        token.ThrowIfCancellationRequested();
        return source ?? throw missing();
    }

    /// <summary>
    /// Waits for the renewal before to end, then renews what <paramref name="due"/> names, unless it names nothing because
    /// that renewal made this one needless.
    /// </summary>
    /// <param name="adopt">Takes the answer, which may be null, and gives it to the player.</param>
    public async Task RenewAsync(
        Func<(MediaDefinition Media, ProgressivePlaybackSource Current)?> due,
        Func<ProgressivePlaybackSource?, Task> adopt,
        CancellationToken token)
    {
        await gate.WaitAsync(token);
        try
        {
            if (due() is not { } wanted)
            {
                return;
            }

            IsRenewing = true;
            var renewed = await WithinLimitAsync(limit => provider.RenewAsync(wanted.Media, wanted.Current, limit), token);
            token.ThrowIfCancellationRequested();
            await adopt(renewed);
        }
        finally
        {
            IsRenewing = false;
            gate.Release();
        }
    }

    private async Task<ProgressivePlaybackSource?> WithinLimitAsync(
        Func<CancellationToken, Task<ProgressivePlaybackSource>> resolve, CancellationToken token)
    {
        if (timeLimit is not { } allowed)
        {
            return await resolve(token);
        }

        using var timeout = new CancellationTokenSource(allowed, host.Clock);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(token, timeout.Token);
        return await resolve(either.Token);
    }
}

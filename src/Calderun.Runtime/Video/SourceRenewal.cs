using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Video;

/// <summary>
/// Renews the source of one player's stream, one renewal at a time, for the native session and the engine's alike; each hands
/// the fresh address to its own player.
/// </summary>
/// <param name="host">Its clock judges expiry when the provider offers none.</param>
internal sealed class SourceRenewal(IProgressiveMediaPlaybackProvider provider, EngineHost host)
{
    private readonly SemaphoreSlim gate = new(1, 1);

    /// <summary>The clock against which the provider's expiry times are judged.</summary>
    public IBackendClock Clock { get; } =
        (provider as IProgressivePlaybackClockSource)?.Clock ?? new SystemBackendClock(host.Clock);

    public bool IsRenewing { get; private set; }

    public bool IsDue(ProgressivePlaybackSource source) => source.RequiresRenewal(Clock.UtcNow);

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
            var renewed = await provider.RenewAsync(wanted.Media, wanted.Current, token);
            token.ThrowIfCancellationRequested();
            await adopt(renewed);
        }
        finally
        {
            IsRenewing = false;
            gate.Release();
        }
    }
}

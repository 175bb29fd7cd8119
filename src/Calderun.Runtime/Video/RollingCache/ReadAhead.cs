namespace Calderun.Runtime.Video.RollingCache;

/// <summary>Keeps the bytes that the player will want next on disk, filling in bursts between the low watermark and the target.</summary>
internal sealed class ReadAhead(ChunkStore store, RollingCacheProxyOptions options, CancellationToken lifetime)
{
    private const int JumpChunks = 4;
    private const int ChunksKeptBehindSeek = 2;

    private readonly Lock gate = new();
    private CancellationTokenSource? burstCancellation;
    private CancellationTokenSource? seekCancellation;
    private Task burst = Task.CompletedTask;
    private long anchor;

    /// <summary>The position that the player reads from, as far as it is known here.</summary>
    public long Anchor => Interlocked.Read(ref anchor);

    public void Start()
    {
        lock (gate)
        {
            StartBurst(0);
        }
    }

    /// <summary>Hears that the player reads at a position.</summary>
    public void Follow(long position)
    {
        lock (gate)
        {
            if (Math.Abs(position - anchor) > (long)JumpChunks * options.ChunkBytes)
            {
                StartBurst(position);
            }
            else if (burst.IsCompleted)
            {
                anchor = Math.Max(anchor, position);
                if (store.ContiguousBytes(anchor) < options.LowWatermarkBytes)
                {
                    StartBurst(anchor);
                }
            }
        }
    }

    /// <summary>Moves to a seek's target and waits until enough is cached there. The next seek cancels the wait.</summary>
    public Task SeekAsync(long position, CancellationToken token)
    {
        lock (gate)
        {
            store.EvictOutside(position - ((long)ChunksKeptBehindSeek * options.ChunkBytes), position + options.TargetBytes);
            StartBurst(position);

            // The wait has a token of its own: the player's old connection, still reading far away, may yet replace the burst.
            return store.PrimeAsync(position, options.StartupBytes, Cancellation.Restart(ref seekCancellation, lifetime, token));
        }
    }

    private void StartBurst(long position)
    {
        anchor = position;
        var token = Cancellation.Restart(ref burstCancellation, lifetime);
        burst = Task.Run(() => FillAsync(token), CancellationToken.None);
    }

    // A failed burst just ends: the player's own request meets the same failure, and the next read starts a new burst.
    private async Task FillAsync(CancellationToken token)
    {
        while (Anchor is var from && store.ContiguousBytes(from) is var cached && cached < Math.Min(options.TargetBytes, store.Size - from))
        {
            var caching = store.CacheAsync(from + cached, token);
            await caching.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ForceYielding);
            if (!caching.IsCompletedSuccessfully)
            {
                return;
            }
        }
    }
}

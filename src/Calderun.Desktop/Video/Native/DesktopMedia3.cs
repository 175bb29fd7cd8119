using Calderun.Desktop.Video.Sources;
using Calderun.Platform.Video;

namespace Calderun.Desktop.Video.Native;

/// <summary>The headset's media stack on a desktop, with what its players and prefetchers share.</summary>
internal sealed class DesktopMedia3(MpvVideo video, MediaDiskCache cache) : IMedia3, IDisposable
{
    private readonly CancellationTokenSource lifetime = new();
    private readonly List<DesktopMedia3Player> players = [];
    private readonly Dictionary<string, long> unclaimedBytes = [];

    public MpvVideo Video => video;

    public MediaDiskCache Cache => cache;

    public CancellationToken Lifetime => lifetime.Token;

    public int LivePlayers => players.Count;

    public int LiveSurfaces => players.Count(player => player.HasSurface);

    /// <summary>Bytes fetched ahead of time for streams that were then played.</summary>
    public long ClaimedBytes { get; private set; }

    public long UnclaimedBytes => unclaimedBytes.Values.Sum();

    /// <summary>The memory of the process, as of the last prepare or prefetch; asking for it is too slow for every snapshot.</summary>
    public long MemoryKb { get; private set; }

    public IMedia3Player? CreatePlayer()
    {
        if (!MpvVideo.IsLibraryInstalled)
        {
            return null;
        }

        players.Add(new DesktopMedia3Player(this));
        return players[^1];
    }

    public IMedia3Prefetcher CreatePrefetcher() => new DesktopMedia3Prefetcher(this);

    public IMedia3SubtitleParser? CreateSubtitleParser() => null;

    public void Forget(DesktopMedia3Player player) => players.Remove(player);

    public void NotePrefetched(string key, long bytes)
    {
        unclaimedBytes[key] = unclaimedBytes.GetValueOrDefault(key) + bytes;
        MemoryKb = Environment.WorkingSet / 1024;
    }

    /// <summary>Answers how much of a stream that is about to be played was fetched ahead of time.</summary>
    public long Claim(string key)
    {
        unclaimedBytes.Remove(key, out var bytes);
        ClaimedBytes += bytes;
        MemoryKb = Environment.WorkingSet / 1024;
        return bytes;
    }

    public void Dispose() => lifetime.Cancel();
}

using Calderun.Engine.Hosting;

namespace Calderun.Engine.Video;

/// <summary>Polls every video player that has a decoder at the start of each frame, whether or not its node is active.</summary>
internal sealed class VideoPlayerPump
{
    private readonly List<VideoPlayer> players = [];

    public VideoPlayerPump(EngineHost host) => host.On(FramePhase.Input, PollAll);

    public void Add(VideoPlayer player)
    {
        if (!players.Contains(player))
        {
            players.Add(player);
        }
    }

    private void PollAll()
    {
        for (var i = players.Count - 1; i >= 0; i--)
        {
            if (!players[i].Poll())
            {
                players.RemoveAt(i);
            }
        }
    }
}

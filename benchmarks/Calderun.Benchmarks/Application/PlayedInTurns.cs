namespace Calderun.Benchmarks.Application;

/// <summary>
/// A film played by the application and by mpv on the same signed URL, in turns: each plays it from the start, settles and is
/// counted for some seconds, some times over. Either count of frames can gain or lose the frame at each edge of the counted
/// seconds, so the verdict lets ours fall short of mpv's by those two frames and no more.
/// </summary>
/// <remarks>
/// At the machine's limit either player's count moves by half from one round to the next (22 to 60 frames of the same film in
/// two seconds, for ours and for mpv alike), as where each falls behind and drops frames differs from round to round; the median
/// of three such rounds puts the same two players either way round from one run to the next. Seven rounds take less than a minute
/// more for each film.
/// </remarks>
internal static class PlayedInTurns
{
    private const int Rounds = 7;
    private const int EdgeFrames = 2;

    /// <param name="view">How the film is seen, which names the figures.</param>
    /// <param name="countOurs">Plays the application's film from the start for the seconds given, and counts it.</param>
    /// <param name="isCostPerFrame">
    /// Whether the processor time is given for each frame shown rather than for each second: where decoding takes nearly all the
    /// machine, each player takes all of it, and what tells them apart is what each made of it; and where one player drops frames
    /// that the other shows, the other's time a second pays for frames that the first never made.
    /// </param>
    public static Figure[] Measure(
        string view,
        ApplicationWindow app,
        Uri url,
        double settlingSeconds,
        double countedSeconds,
        Func<PlayedCount> countOurs,
        bool isCostPerFrame = false)
    {
        using var mpv = new MpvPeer(app.BackendPort, url.Host);
        mpv.Load(url);
        var (ours, theirs) = (new List<PlayedCount>(), new List<PlayedCount>());
        for (var round = 0; round < Rounds; round++)
        {
            ours.Add(countOurs());
            theirs.Add(mpv.CountFromStart(settlingSeconds, countedSeconds));
        }

        return
        [
            new Figure(
                $"{view}: frames shown in {countedSeconds} s, ±1 an edge",
                Benchmark.Median(ours.Select(count => count.Frames)),
                "frames",
                Target.AtLeast(1),
                new Peer("mpv", Benchmark.Median(theirs.Select(count => count.Frames))),
                Slack: EdgeFrames),
            isCostPerFrame
                ? new Figure(
                    $"{view}: CPU time a frame shown, as either may drop frames",
                    Benchmark.Median(ours.Select(count => count.CpuMs * countedSeconds / Math.Max(count.Frames, 1))),
                    "ms",
                    Target.AtMost(1),
                    new Peer("mpv", Benchmark.Median(theirs.Select(count => count.CpuMs * countedSeconds / Math.Max(count.Frames, 1)))))
                : new Figure(
                    $"{view}: CPU time a second",
                    Benchmark.Median(ours.Select(count => count.CpuMs)),
                    "ms",
                    Target.AtMost(1),
                    new Peer("mpv", Benchmark.Median(theirs.Select(count => count.CpuMs)))),
        ];
    }
}

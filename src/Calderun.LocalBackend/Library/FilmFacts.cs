using System.Runtime.ExceptionServices;

namespace Calderun.LocalBackend.Library;

/// <summary>
/// What each film of a library says of its picture and sound: as kept from an earlier load while the file is unchanged, or else read
/// from its header while the library is checked and then from the players' own reading of its first frames.
/// </summary>
internal sealed class FilmFacts(MediaDigests kept, MeasuringReport report, CancellationToken token)
{
    private readonly Dictionary<string, (FileStamp Stamp, VideoFacts Video, bool Played)> known = [];

    /// <summary>Measures a film by its header, or by what was kept of it.</summary>
    public ServedFile Measure(string path) => MediaFiles.MeasureVideo(path, ReadHeader);

    /// <summary>Has the players read each film that they have not read before, and gives each film the figures that they read.</summary>
    /// <param name="unplayable">Hears of each film that the players cannot play, in the library's order.</param>
    public void Play(IEnumerable<ServedFile> films, Action<ServedFile, Exception> unplayable)
    {
        var byFile = films.Where(file => file is { Path: not null, Video: not null })
            .GroupBy(file => MediaFiles.RealPath(file.Path!))
            .ToList();
        var unplayed = byFile.Where(group => !known[group.Key].Played).ToList();
        if (unplayed.Count > 0)
        {
            PlayAll(unplayed, unplayable);
        }

        foreach (var group in byFile)
        {
            foreach (var file in group)
            {
                file.Video = known[group.Key].Video;
                (file.Width, file.Height) = (file.Video.Width, file.Video.Height);
            }
        }
    }

    /// <summary>What the players read of a film, to be kept with its digest.</summary>
    public VideoFacts? Played(string realPath, FileStamp stamp) =>
        known.TryGetValue(realPath, out var film) && film.Stamp == stamp && film.Played ? film.Video : null;

    // The boxes of a file are passed one by one, and a file of many tiny ones takes as long to pass as a film to read.
    private VideoFacts ReadHeader(string path, FileStamp stamp)
    {
        var real = MediaFiles.RealPath(path);
        if (known.TryGetValue(real, out var film) && film.Stamp == stamp)
        {
            return film.Video;
        }

        if (kept.KeptVideo(real, stamp) is { } video)
        {
            known[real] = (stamp, video, Played: true);
            return video;
        }

        var progress = new MeasuringProgress(0, 1, 0, stamp.Size, MeasuringStep.Walking);
        report.Begin();
        var facts = Mp4Reader.Read(path, (boxes, bytes) =>
        {
            token.ThrowIfCancellationRequested();
            report.Tell(progress = progress with { Bytes = bytes, Boxes = boxes });
        });
        report.End(progress with { Files = 1 });
        known[real] = (stamp, facts, Played: false);
        return facts;
    }

    // One probe keeps a core or two busy for a fraction of a second, most of it spent starting the program.
    private void PlayAll(List<IGrouping<string, ServedFile>> films, Action<ServedFile, Exception> unplayable)
    {
        FilmProbe.RequireRunnable(token);
        var played = new PlayedFilm?[films.Count];
        var failures = new Exception?[films.Count];
        var count = 0;
        report.Begin();
        var parallel = new ParallelOptions
        {
            MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8),
            CancellationToken = token,
        };
        try
        {
            Parallel.For(0, films.Count, parallel, index =>
            {
                (played[index], failures[index]) = PlayOne(films[index].Key);
                report.Tell(new MeasuringProgress(Interlocked.Increment(ref count), films.Count, 0, 0, MeasuringStep.Playing));
            });
        }
        catch (AggregateException failed) when (failed.InnerExceptions is [var only])
        {
            ExceptionDispatchInfo.Throw(only);
        }

        // A probe that went unanswered among many, on a machine that others load too, is asked again with nothing beside it.
        for (var index = 0; index < films.Count; index++)
        {
            if (failures[index] is UnansweredProbeException)
            {
                (played[index], failures[index]) = PlayOne(films[index].Key);
            }
        }

        report.End(new MeasuringProgress(count, films.Count, 0, 0, MeasuringStep.Playing));

        // Each is told in the library's order, whichever thread found it.
        for (var index = 0; index < films.Count; index++)
        {
            if (failures[index] is { } failure)
            {
                unplayable(films[index].First(), failure);
                continue;
            }

            var (stamp, header, _) = known[films[index].Key];
            var film = played[index]!;
            var video = header with
            {
                Width = film.Width,
                Height = film.Height,
                BitDepth = film.BitDepth,
                DurationMs = film.DurationMs,
                FrameRate = film.FrameRate,
            };
            known[films[index].Key] = (stamp, video, Played: true);
        }
    }

    private (PlayedFilm? Played, Exception? Failure) PlayOne(string path)
    {
        try
        {
            return (FilmProbe.Play(path, token), null);
        }
        catch (Exception failure) when (failure is InvalidDataException or UnansweredProbeException)
        {
            return (null, failure);
        }
    }
}

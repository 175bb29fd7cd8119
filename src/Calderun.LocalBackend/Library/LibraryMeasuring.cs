namespace Calderun.LocalBackend.Library;

/// <summary>How a library's files are measured: where the measurements are kept, and who hears how far a long measuring has come.</summary>
public sealed class LibraryMeasuring
{
    /// <summary>
    /// Where the digests and what the players read of each film are kept from one load to the next; without it, every file is read
    /// and every film played at every load.
    /// </summary>
    public BackendFolder? Folder { get; init; }

    /// <summary>
    /// Hears how far the reading of files, the walk through a film's header or the playing of films is once it has gone on for
    /// <see cref="QuietFor"/>, and then at its end.
    /// </summary>
    public Action<MeasuringProgress>? Progress { get; init; }

    /// <summary>Hears, in a line each, of kept digests that are ignored or cannot be written.</summary>
    public Action<string>? Log { get; init; }

    public TimeSpan QuietFor { get; init; } = TimeSpan.FromSeconds(3);

    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

/// <summary>A step of measuring a library.</summary>
public enum MeasuringStep
{
    /// <summary>The library's files are read for their digests.</summary>
    Reading,

    /// <summary>One film's header is walked through, box by box.</summary>
    Walking,

    /// <summary>The players read the first frames of each film that they have not read before.</summary>
    Playing,
}

/// <summary>How far a step of measuring is: how many of its files are done, and how many bytes of them have been read.</summary>
/// <param name="Boxes">In the walk through a film's header, how many of its boxes have been passed; <see cref="Bytes"/> is how far
/// into the file they reach.</param>
public readonly record struct MeasuringProgress(
    int Files, int TotalFiles, long Bytes, long TotalBytes, MeasuringStep Step = MeasuringStep.Reading, long Boxes = 0)
{
    public bool IsComplete => Files == TotalFiles;
}

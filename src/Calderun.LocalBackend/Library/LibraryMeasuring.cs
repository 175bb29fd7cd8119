namespace Calderun.LocalBackend.Library;

/// <summary>How a library's files are measured: where the measurements are kept, and who hears how far a long measuring has come.</summary>
public sealed class LibraryMeasuring
{
    /// <summary>
    /// Where the digests and what films' headers say are kept from one load to the next; without it, every file is read at every load.
    /// </summary>
    public BackendFolder? Folder { get; init; }

    /// <summary>
    /// Hears how far the reading of files, or the walk through a film's header, is once it has gone on for <see cref="QuietFor"/>, and
    /// then at its end.
    /// </summary>
    public Action<MeasuringProgress>? Progress { get; init; }

    /// <summary>Hears, in a line each, of kept digests that are ignored or cannot be written.</summary>
    public Action<string>? Log { get; init; }

    public TimeSpan QuietFor { get; init; } = TimeSpan.FromSeconds(3);

    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

/// <summary>How many of the files that had to be read, and how many of their bytes, have been read.</summary>
/// <param name="Header">
/// Whether this is the walk through one film's header, in which the file's boxes are passed one by one: <see cref="Bytes"/> is how
/// far into the file it has come.
/// </param>
public readonly record struct MeasuringProgress(int Files, int TotalFiles, long Bytes, long TotalBytes, bool Header = false)
{
    public bool IsComplete => Files == TotalFiles;
}

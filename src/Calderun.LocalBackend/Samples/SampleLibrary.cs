using Calderun.LocalBackend.Library;

namespace Calderun.LocalBackend.Samples;

/// <summary>Draws, composes and encodes the library that is served when no other is named.</summary>
public static class SampleLibrary
{
    /// <summary>The account that subscribes to the first person's channel.</summary>
    public const string Subscriber = "member@calderun.test";

    // Raise the number with every change to what is generated, or those who have the old library will keep it.
    private const string FolderName = "sample-library-6";

    /// <summary>The library's persons and films, without making any of its files.</summary>
    public static LibraryDescription Describe() => new SamplePlan(DateTimeOffset.UtcNow).Description;

    /// <summary>Returns the library's folder inside a cache folder, making the library first if it is not there.</summary>
    /// <param name="onProgress">Hears each new whole percentage, from any thread but never from two at once.</param>
    public static async Task<string> EnsureAsync(string cacheFolder, Action<int> onProgress, CancellationToken token = default)
    {
        var folder = Path.Combine(cacheFolder, FolderName);
        await GeneratedLibrary.EnsureAsync(folder, draft => GenerateAsync(draft, onProgress, token), token).ConfigureAwait(false);
        return folder;
    }

    private static async Task GenerateAsync(string folder, Action<int> onProgress, CancellationToken token)
    {
        var plan = new SamplePlan(DateTimeOffset.UtcNow);
        var progress = new Tally(plan.SmallFiles.Count + plan.Clips.Sum(clip => clip.Frames), onProgress);
        foreach (var file in plan.SmallFiles.Keys.Concat(plan.Clips.Select(clip => clip.File)))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, file))!);
        }

        await Parallel.ForEachAsync(plan.SmallFiles, token, (file, _) =>
        {
            file.Value(Path.Combine(folder, file.Key));
            progress.Count();
            return ValueTask.CompletedTask;
        }).ConfigureAwait(false);

        // One encoder keeps about two cores busy. The longest clips go first, so that none is left running alone at the end.
        var encoders =
            new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6), CancellationToken = token };
        await Parallel.ForEachAsync(
            plan.Clips.OrderByDescending(clip => clip.Frames),
            encoders,
            (clip, stop) => new ValueTask(clip.RecordAsync(folder, progress.Count, stop))).ConfigureAwait(false);
        plan.Description.Save(folder);
    }

    private sealed class Tally(int total, Action<int> onProgress)
    {
        private readonly Lock gate = new();
        private int done;
        private int reported = -1;

        public void Count()
        {
            lock (gate)
            {
                var percent = ++done * 100 / total;
                if (percent != reported)
                {
                    onProgress(reported = percent);
                }
            }
        }
    }
}

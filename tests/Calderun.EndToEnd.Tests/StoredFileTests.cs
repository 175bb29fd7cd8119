using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Testing;

namespace Calderun.EndToEnd.Tests;

/// <summary>
/// The application's own files in its data folder, each with something in its place that cannot be used as it. The application
/// opens none of them as it would a regular file, so it neither waits on a pipe nor reads an endless device, and it comes up.
/// </summary>
public sealed class StoredFileTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static readonly string[] Names =
        ["preferences.json", "qorv-frontend-settings-v1.json", "watch-history.json", "qorv-analytics-v3.queue", "qorv-analytics-installation"];

    public static TheoryData<string, string> Files
    {
        get
        {
            var cases = new TheoryData<string, string>();
            foreach (var name in Names)
            {
                foreach (var kind in (string[])["pipe", "zero", "folder", "long"])
                {
                    cases.Add(name, kind);
                }
            }

            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public async Task The_headset_comes_up_beside_a_stored_file_that_cannot_be_used(string name, string kind)
    {
        using var data = new TemporaryFolder();
        StrayFile.Place(data[name], kind, length: 1L << 30);

        await Task.Run(() =>
        {
            using var app = new Headset(dataFolder: data.Path);
            app.Launch();
            app.UntilHome();
        }).WaitAsync(Patience);
    }
}

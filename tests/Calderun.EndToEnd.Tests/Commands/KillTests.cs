using Calderun.EndToEnd.Tests.Drivers;
using Calderun.EndToEnd.Tests.Robustness;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.Account.History;
using Calderun.Runtime.Localization;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Commands;

/// <summary>A few kills by default. For many: <c>KILLS=200 ./test --filter KillTests</c></summary>
public sealed class KillTests
{
    [Fact]
    public void Killing_the_program_as_it_writes_loses_nothing_that_was_saved_and_never_stops_the_next_start()
    {
        using var calderun = new Installation();
        SaveLanguageSessionAndHistory(calderun);
        var random = new Random(1);

        for (var left = Soak.Setting("KILLS", "4")[0]; left > 0; left--)
        {
            KillAfterChanges(calderun, random.Next(1, 25), random.GetItems(["native", "engine"], 1)[0]);
        }

        using var app = OpenWithoutWindow(calderun);
        app.Until(() => app.Scene.Services.Account.IsVerifiedServerSession);
        Assert.Equal(QorvLanguagePreference.SimplifiedChinese, app.Host.Strings.Preference);
        var history = app.Host.Run(() => app.Get<QuestWatchHistoryRuntime>().ReadPageAsync(null, 3, default));
        Assert.Equal(TinyLibrary.Story, Assert.Single(history.Items).ExperienceId);
        Evidence.AssertNoCredentialIn(calderun.Data);
    }

    private static Headset OpenWithoutWindow(Installation calderun)
    {
        var app = new Headset(library: ContentLibrary.Load(calderun.Library), dataFolder: calderun.Data);
        app.Launch();
        app.UntilHome();
        return app;
    }

    private static void SaveLanguageSessionAndHistory(Installation calderun)
    {
        using var app = OpenWithoutWindow(calderun);
        app.SignIn();
        app.Host.Strings.SetPreference(QorvLanguagePreference.SimplifiedChinese);
        app.Bootstrap.Meet();
        app.Until(() => app.Host.LogLines.Any(line => line.Contains("operation=FIRST_FRAME saved=True", StringComparison.Ordinal)));
    }

    /// <summary>Kills the program when it has changed its folder so many times, or else when it shows a person.</summary>
    private static void KillAfterChanges(Installation calderun, int changes, string player)
    {
        using var watcher = new FileSystemWatcher(calderun.Data) { IncludeSubdirectories = true, EnableRaisingEvents = true };
        var program = calderun.Run("--player", player, "--size", "400x240");
        FileSystemEventHandler count = (_, _) =>
        {
            if (Interlocked.Decrement(ref changes) == 0)
            {
                program.Signal(ChildProcess.Kill);
            }
        };
        watcher.Created += count;
        watcher.Changed += count;

        calderun.Display.Eventually(_ => Assert.True(program.HasExited || program.HasWritten("state=PersonActive")));
        Assert.True(program.Stop(ChildProcess.Kill) == 128 + ChildProcess.Kill, string.Join('\n', program.Lines));
        Evidence.AssertNoExceptionIn(program.Lines);
        Evidence.AssertNothingPrivateIn(program.Lines);
    }
}

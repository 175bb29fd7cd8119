using Calderun.EndToEnd.Tests.Drivers;
using Calderun.EndToEnd.Tests.Robustness;
using Calderun.LocalBackend.Library;
using Calderun.Runtime.Headset.Account.History;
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

        // First while the session is renewed and while the history is saved, then wherever chance has it.
        Kill(calderun, "native", whenWriting: "session-");
        Kill(calderun, "native", whenWriting: "watch-history");
        for (var left = Soak.Setting("KILLS", "2")[0]; left > 0; left--)
        {
            Kill(calderun, random.GetItems(["native", "engine"], 1)[0], whenWriting: "", changes: random.Next(1, 40));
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
        app.LaunchToHome();
        return app;
    }

    private static void SaveLanguageSessionAndHistory(Installation calderun)
    {
        using var app = OpenWithoutWindow(calderun);
        app.Host.Strings.SetPreference(QorvLanguagePreference.SimplifiedChinese);
        app.Bootstrap.Meet();
        app.Host.StepUntilLogged("operation=FIRST_FRAME saved=True");

        // Signed in an hour ago, so that the next start has to renew the session.
        app.Backend.ClockOffset = TimeSpan.FromHours(-1);
        app.SignIn();
    }

    /// <summary>Kills the program at a change to a file with this in its name. Chance has until the history is saved.</summary>
    private static void Kill(Installation calderun, string player, string whenWriting, int changes = 1)
    {
        using var watcher = new FileSystemWatcher(calderun.Data, $"*{whenWriting}*") { IncludeSubdirectories = true };
        var program = calderun.RunHeadset(player);
        watcher.Created += Count;
        watcher.Changed += Count;
        watcher.EnableRaisingEvents = true;

        calderun.ClickPlayUntil(() => program.HasExited || (whenWriting == "" && program.HasWritten("FIRST_FRAME saved=True")));
        watcher.EnableRaisingEvents = false;
        Assert.True(program.Stop(ChildProcess.Kill) == 128 + ChildProcess.Kill, string.Join('\n', program.Lines));
        Evidence.AssertNoExceptionIn(program.Lines);
        Evidence.AssertNothingPrivateIn(program.Lines);

        void Count(object sender, FileSystemEventArgs change)
        {
            if (Interlocked.Decrement(ref changes) == 0)
            {
                program.Signal(ChildProcess.Kill);
            }
        }
    }
}

/*
 * Checks that FrontendSettingsStore shows changes at once while its writes run behind the frames,
 * and that failed writes are reported and made good by the next one. HeldDisk wraps the real JSON
 * repository: a save signals Holding, waits for Release, then either throws Failure or reaches the
 * file. The tests use those two signals to fix the order between the main thread and the writer,
 * so calls to Wait, Change and Release must keep their places.
 */
using Calderun.Runtime.Localization;
using Calderun.Runtime.Settings;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Settings;

public sealed class FrontendSettingsStoreTests
{
    [Fact]
    public void A_change_reaches_every_reader_at_once_a_held_write_holds_up_no_frame_and_quitting_writes_the_last_change()
    {
        using var folder = new TemporaryFolder();
        using var disk = new HeldDisk();
        using (var host = StartHost(folder.Path))
        {
            // Added before the language is set, because that change has to go through this store:
            // otherwise no save would reach the held disk and the wait on Holding would never end.
            var store = host.Services.Add(new FrontendSettingsStore(host, disk.Over(new QorvFrontendSettingsJsonRepository(host))));
            host.Strings.SetPreference(QorvLanguagePreference.SimplifiedChinese);
            // From here the first write is known to be stuck inside Save, so the next two changes
            // are certain to arrive while it is under way.
            disk.Holding.Wait();
            store.Change(settings => settings.subtitles = "off");
            store.Change(settings => settings.portalSoundEnabled = false);
            var frame = host.Time.FrameCount;

            host.Step(3);

            Assert.Equal(frame + 3, host.Time.FrameCount);
            Assert.Equal(("zh-Hans", "off", false), Summary(store.Current));
            Assert.Equal(QorvLocales.SimplifiedChinese, host.Strings.CurrentLocale);
            // Must precede the end of the block, where the host quits and the last change is
            // written; a write still held would time out after 30 seconds.
            disk.Release();
        }

        using var restarted = StartHost(folder.Path);
        Assert.Equal(("zh-Hans", "off", false), Summary(new QorvFrontendSettingsJsonRepository(restarted).Load()));
        Assert.Equal(QorvLocales.SimplifiedChinese, restarted.Strings.CurrentLocale);
        // Three changes make two saves: the held one with the language, then one that carries both
        // later changes.
        Assert.Equal(2, disk.Saves);
    }

    [Fact]
    public void A_write_that_fails_is_logged_by_its_type_told_on_the_main_thread_and_the_next_change_writes_the_whole_record()
    {
        using var host = StartHost();
        // The message holds a path so that the exact log line expected below proves that only the
        // exception's type is logged.
        using var disk = new HeldDisk { Failure = new IOException("/home/viewer/secret: no space") };
        var file = new QorvFrontendSettingsJsonRepository(host);
        var store = new FrontendSettingsStore(host, disk.Over(file));
        var told = new List<bool>();
        store.WriteFailed += () => told.Add(host.IsMainThread);
        // Opened in advance, so saves in this test do not wait and go straight to the Failure
        // check.
        disk.Release();

        store.Change(settings => settings.subtitles = "off");
        store.Flush();
        host.Step();
        Assert.Equal([true], told);
        disk.Failure = null;
        store.Change(settings => settings.followedPeopleOnly = true);
        store.Flush();

        Assert.Equal(["QORV_PHASE05D0_SETTINGS_WRITE_FAILED type=IOException holds_until=quit"], host.LogLines);
        // The subtitles value comes from the write that failed; finding it beside the later change
        // shows that a save writes the whole record, not just the latest difference.
        Assert.Equal(("off", true), (file.Load().subtitles, file.Load().followedPeopleOnly));
    }

    private static (string, string, bool) Summary(QorvFrontendSettings settings) =>
        (settings.interfaceLanguage, settings.subtitles, settings.portalSoundEnabled);

    private static HeadlessHost StartHost(string? dataFolder = null) => new(SceneResources.Add, dataFolder);

    /// <summary>A disk whose writes wait until the test lets them through, and may then fail.</summary>
    private sealed class HeldDisk : IDisposable
    {
        /// <summary>
        /// Stays set once released, so later saves pass without waiting.
        /// </summary>
        private readonly ManualResetEventSlim released = new();
        private int saves;

        /// <summary>
        /// Also stays set after the first save, so waiting on it tells only that some save has
        /// begun, not that a new one has.
        /// </summary>
        public ManualResetEventSlim Holding { get; } = new();

        public Exception? Failure { get; set; }

        public int Saves => saves;

        public void Release() => released.Set();

        public void Dispose()
        {
            released.Dispose();
            Holding.Dispose();
        }

        public IFrontendSettingsRepository Over(IFrontendSettingsRepository file) => new Repository(this, file);

        private sealed class Repository(HeldDisk disk, IFrontendSettingsRepository file) : IFrontendSettingsRepository
        {
            public QorvFrontendSettings Load() => file.Load();

            public void Save(QorvFrontendSettings settings)
            {
                // Counted before Holding is signalled, so whoever wakes from that wait already
                // sees this save in Saves.
                Interlocked.Increment(ref disk.saves);
                disk.Holding.Set();
                // The limit turns a forgotten Release into a failure instead of a hung test run.
                if (!disk.released.Wait(TimeSpan.FromSeconds(30)))
                {
                    throw new TimeoutException("The write was never let through.");
                }

                // Read after the wait, so a test may set it up to the release; throwing here
                // leaves the file as it was.
                if (disk.Failure is { } failure)
                {
                    throw failure;
                }

                file.Save(settings);
            }
        }
    }
}

/*
 * Feeds QorvFrontendSettingsJsonRepository good, odd and broken files and checks that loading
 * yields usable settings and that a failed save costs nothing already stored. The host supplies
 * the data folder and collects the log, and the tests write straight to the repository's own path
 * or its .tmp neighbour to set up each case.
 */
using Calderun.Runtime.Settings;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Settings;

public sealed class FrontendSettingsTests : IDisposable
{
    private const string Defaults = "system newest-first auto";

    private readonly HeadlessHost host = new();
    private readonly QorvFrontendSettingsJsonRepository repository;

    /// <summary>
    /// Built here because a field initialiser cannot refer to the host field.
    /// </summary>
    public FrontendSettingsTests() => repository = new(host);

    private string FilePath => repository.PathForDiagnostics;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Language and subtitles ignore case, and language also outer spaces, but "Random" is not
    /// "random" and falls back. Version 1 keeps its language yet loses its display order, version 3
    /// is ignored whole, and an empty file gives defaults without the warning that broken JSON or
    /// an array brings.
    /// </summary>
    [Theory]
    [InlineData("""{"interfaceLanguage":" zh-CN","personDisplayOrder":"random","subtitles":"OFF"}""", "zh-Hans random off", false)]
    [InlineData("""{"interfaceLanguage":"fr","personDisplayOrder":"Random","subtitles":"on"}""", Defaults, false)]
    [InlineData("""{"schemaVersion":1,"interfaceLanguage":"EN","personDisplayOrder":"random"}""", "en newest-first auto", false)]
    [InlineData("""{"schemaVersion":3,"interfaceLanguage":"en"}""", Defaults, false)]
    [InlineData("", Defaults, false)]
    [InlineData("""{"interfaceLanguage":"en","subti""", Defaults, true)]
    [InlineData("[]", Defaults, true)]
    public void Whatever_the_file_holds_reads_as_usable_settings(string json, string expected, bool warned)
    {
        File.WriteAllText(FilePath, json);

        var settings = repository.Load();

        Assert.Equal(expected, $"{settings.interfaceLanguage} {settings.personDisplayOrder} {settings.subtitles}");
        Assert.Equal(warned ? ["QORV_PHASE05D0_SETTINGS_READ_FAILED defaults=true details=REDACTED"] : [], host.LogLines);
    }

    [Fact]
    public void A_write_that_fails_or_is_cut_short_loses_no_settings()
    {
        repository.Save(new() { portalSoundEnabled = false });

        // A directory in the temporary file's place makes the save fail before it can touch the
        // real file.
        Directory.CreateDirectory(FilePath + ".tmp");
        Assert.ThrowsAny<Exception>(() => repository.Save(new()));
        Directory.Delete(FilePath + ".tmp");
        // Imitates a save cut off halfway; loading must ignore this leftover, and the next save
        // must replace it.
        File.WriteAllText(FilePath + ".tmp", """{"schemaVer""");
        Assert.False(new QorvFrontendSettingsJsonRepository(host).Load().portalSoundEnabled);

        repository.Save(new() { followedPeopleOnly = true });
        Assert.True(repository.Load().followedPeopleOnly);
        Assert.Equal([FilePath], Directory.GetFiles(host.Folders.Data));
    }
}

/*
 * Runs the shipped text table through a headless host, checking which wording a system locale
 * gets, how a chosen language spreads and persists, and how a damaged table is refused. Each test
 * starts its own host through StartHost. The damage test rewrites the table resource before its
 * first look-up, and the restart test points two hosts in turn at one data folder.
 */
using System.Text.Json.Nodes;
using Calderun.Engine.Ui;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Settings;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Localization;

public sealed class StringTableTests
{
    /// <summary>
    /// French has no wording here and gets the English one, while zh_TW.UTF-8, with its underscore
    /// and encoding suffix, gets the same simplified Chinese as zh-CN.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "Page 1 of 2 · 9 in total")]
    [InlineData("fr-FR", "Page 1 of 2 · 9 in total")]
    [InlineData("zh_TW.UTF-8", "第 1 / 2 页 · 共 9 个")]
    [InlineData("zh-CN", "第 1 / 2 页 · 共 9 个")]
    public void The_shipped_table_speaks_the_systems_language(string systemLocale, string expected)
    {
        using var host = StartHost(systemLocale);

        Assert.Equal(expected, host.Strings.Get(QorvUiKey.ExperienceLibraryPage, 1, 2, 9));
    }

    [Fact]
    public void A_chosen_language_reaches_bound_labels_and_outlasts_a_restart()
    {
        using var folder = new TemporaryFolder();
        // This host is disposed before the next one opens the same folder, so the second reads
        // only what was saved.
        using (var host = StartHost(dataFolder: folder.Path))
        {
            var label = new TextLabel();
            host.Scene.AddChild(new RectNode("Title") { label, new QorvLocalizedTextBinding(QorvUiKey.Settings) });
            // Changed before the language, so that the last assertion shows the language change
            // did not overwrite another setting in the same record.
            host.FrontendSettings.Change(settings => settings.subtitles = "off");
            Assert.Equal("Settings", label.Text);

            host.Strings.SetPreference(QorvLanguagePreference.SimplifiedChinese);

            Assert.Equal("设置", label.Text);
        }

        using var restarted = StartHost(dataFolder: folder.Path);
        Assert.Equal("zh-CN", restarted.Strings.ContentLocale);
        Assert.Equal("off", new QorvFrontendSettingsJsonRepository(restarted).Load().subtitles);
    }

    /// <summary>
    /// Each case damages the first entry, Previous. Renaming it to Next collides with the second
    /// entry, and a null member removes both, which is why the parity message names Previous and
    /// Next.
    /// </summary>
    [Theory]
    [InlineData("key", "1", "UNKNOWN_KEY 1")]
    [InlineData("key", "previous", "UNKNOWN_KEY previous")]
    [InlineData("key", "None", "UNKNOWN_KEY None")]
    [InlineData("key", "Next", "DUPLICATE_KEY Next")]
    [InlineData("zhHans", "", "EMPTY_VALUE Previous")]
    [InlineData("en", "Back {0}", "FORMAT_MISMATCH Previous")]
    [InlineData(null, null, "KEY_PARITY Previous,Next")]
    public void A_defect_in_the_table_fails_every_look_up(string? member, string? value, string defect)
    {
        using var host = StartHost();
        var table = JsonNode.Parse(host.Resources.Find(QorvLocalizationRuntime.TableResource)!)!;
        var entries = table["entries"]!.AsArray();
        if (member is null)
        {
            entries.RemoveRange(0, 2);
        }
        else
        {
            entries[0]![member] = value;
        }

        host.Resources.Add(QorvLocalizationRuntime.TableResource, table.ToJsonString());

        Assert.Throws<InvalidOperationException>(host.Strings.EnsureReady);
        // Close is not the damaged entry, yet its look-up fails with the same defect: one bad
        // entry makes the whole table unusable.
        var failure = Assert.Throws<InvalidOperationException>(() => host.Strings.Get(QorvUiKey.Close));
        Assert.Equal("QORV_LOCALIZATION_" + defect, failure.Message);
    }

    private static HeadlessHost StartHost(string systemLocale = "en-US", string? dataFolder = null) =>
        new(options => SceneResources.Add(options) with { SystemLocale = systemLocale }, dataFolder);
}

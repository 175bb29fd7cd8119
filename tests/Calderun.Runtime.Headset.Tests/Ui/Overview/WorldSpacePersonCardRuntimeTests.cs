/*
 * Checks that the world-space person card shows a person and takes its position from an override
 * file in the host's data folder. The file is written before the runtime is created and shown.
 */
using System.Numerics;
using Calderun.Core.Domain;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Ui.Overview;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Ui.Overview;

public sealed class WorldSpacePersonCardRuntimeTests
{
    /// <summary>
    /// Without an override the card stands at x 0.36 and z -0.02. An x of 3 is held to 1 and a z of
    /// -0.5 to -0.25. A file that names no person applies, one for another person does not, and
    /// broken JSON leaves the defaults.
    /// </summary>
    [Theory]
    [InlineData("""{"personId":"mira","labelOffsetX":3}""", 1, -0.02f)]
    [InlineData("""{"labelOffsetZ":-0.5}""", 0.36f, -0.25f)]
    [InlineData("""{"personId":"other","labelOffsetX":3}""", 0.36f, -0.02f)]
    [InlineData("{", 0.36f, -0.02f)]
    public void The_override_file_moves_only_its_own_persons_card_and_only_so_far(string file, float x, float z)
    {
        using var host = new HeadlessHost();
        var folder = Directory.CreateDirectory(Path.Combine(host.Folders.Data, "CalderunMedia"));
        File.WriteAllText(Path.Combine(folder.FullName, "portal_override.json"), file);
        var card = new Node("Card") { ActiveSelf = false };
        var runtime = host.Scene.Add(new WorldSpacePersonCardRuntime(card, new Node("Experience")) { NameText = new TextLabel() });

        host.Run(() => runtime.ShowPersonCardAsync(new PersonDefinition { id = "mira", name = new() { zh = "米拉" } }, "zh-CN", default));

        Assert.Equal((true, "米拉", new Vector3(x, 0.05f, z)), (card.ActiveSelf, runtime.NameText!.Text, card.LocalPosition));
    }
}

using System.Text.Json;
using Calderun.Engine.Storage;
using Calderun.Storage;
using Calderun.Testing;

namespace Calderun.Engine.Tests.Storage;

public class StorageTests
{
    [Fact]
    public void Preferences_survive_a_restart_and_a_damaged_file_reads_as_empty()
    {
        using var folder = new TemporaryFolder();
        using (var first = new HeadlessHost(dataFolder: folder.Path))
        {
            first.Preferences.SetInt("order", 3);
        }

        using (var second = new HeadlessHost(dataFolder: folder.Path))
        {
            Assert.Equal(3, second.Preferences.GetInt("order"));
        }

        File.WriteAllText(folder["preferences.json"], "{\"order\":");
        using var third = new HeadlessHost(dataFolder: folder.Path);
        Assert.Equal(7, third.Preferences.GetInt("order", fallback: 7));
    }

    [Fact]
    public void A_file_that_the_system_cannot_look_at_is_refused_with_the_systems_own_reason()
    {
        using var folder = new TemporaryFolder();

        var refusal = Assert.Throws<UnusableFileException>(() => DataFile.Read(folder[new string('n', 300)], bound: 16));

        Assert.Equal("the system cannot look at it (file name too long)", refusal.Reason);
    }

    [Fact]
    public void A_replacement_never_writes_through_a_link_left_at_the_name_of_its_draft()
    {
        using var folder = new TemporaryFolder();
        File.WriteAllText(folder["elsewhere"], "kept");
        File.CreateSymbolicLink(folder["state.tmp"], folder["elsewhere"]);

        AtomicFile.WriteText(folder["state"], "new");

        Assert.Equal("kept", File.ReadAllText(folder["elsewhere"]));
        Assert.Equal("new", File.ReadAllText(folder["state"]));
        Assert.Null(new FileInfo(folder["state"]).LinkTarget);
    }

    [Theory]
    [InlineData(
        """{"count":2,"name":"雪","items":[{"count":1}],"extra":[]}""",
        """{"count":2,"name":"雪","items":[{"count":1,"name":"","items":[]}]}""")]
    [InlineData("""{"count":"two","name":4,"items":{}}""", """{"count":5,"name":"","items":[]}""")]
    [InlineData("""{"Count":2,"name":null}""", """{"count":5,"name":"","items":[]}""")]
    public void The_lenient_mapper_keeps_defaults_for_what_it_cannot_use(string json, string written) =>
        Assert.Equal(written, LenientJson.Write(LenientJson.Read<Record>(json)!));

    [Theory]
    [InlineData("{\"count\":")]
    [InlineData("[1]")]
    public void The_lenient_mapper_refuses_what_is_not_an_object(string json) =>
        Assert.ThrowsAny<JsonException>(() => LenientJson.Read<Record>(json));

    public sealed class Record
    {
        public int count = 5;
        public string? name;
        public List<Record>? items;
    }
}

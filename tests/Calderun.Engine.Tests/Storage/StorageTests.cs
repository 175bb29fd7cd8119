using System.Text.Json;
using Calderun.Engine.Storage;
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

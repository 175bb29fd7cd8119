/*
 * Checks how local content is found: a manifest is read from a named resource, and a media path
 * resolves to the data folder, to the application's base directory or, for a full URL, to itself.
 */
using Calderun.Runtime.Content.Local;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Content;

public sealed class LocalContentTests
{
    [Fact]
    public void A_manifest_resource_is_read_as_it_stands()
    {
        using var host = new HeadlessHost();
        var repository = host.Scene.Add(new EngineManifestRepository { Manifest = "Manifest" });

        host.Resources.Add("Manifest", """{"persons":[{"id":"ada","portal":{"anchorOffset":{"y":2}}}]}""");
        var person = Assert.Single(host.Run(() => repository.LoadAsync(default)).persons);
        // The resource gives y alone; the distance of 1.5 is a default that survives reading.
        Assert.Equal(("ada", 2f, 1.5f), (person.id, person.portal.anchorOffset.y, person.portal.distanceMeters));

        // An unfinished document must raise an error and not yield an empty manifest.
        host.Resources.Add("Manifest", "{");
        Assert.Throws<InvalidOperationException>(() => host.Run(() => repository.LoadAsync(default)));
    }

    [Fact]
    public void A_relative_media_path_prefers_the_data_folder()
    {
        using var host = new HeadlessHost();
        var stored = Path.Combine(Directory.CreateDirectory(Path.Combine(host.Folders.Data, "CalderunMedia")).FullName, "a.mp4");
        File.WriteAllText(stored, "");

        Assert.Equal(stored, LocalMediaPathResolver.Resolve(host.Folders, "a.mp4"));
        // No b.mp4 was put in the data folder, so the path falls back to the base directory. For
        // a.mp4 an empty file was enough, since its presence decides and not its content.
        Assert.StartsWith(AppContext.BaseDirectory, LocalMediaPathResolver.Resolve(host.Folders, "b.mp4"));
        Assert.Equal("https://m.test/a.mp4", LocalMediaPathResolver.Resolve(host.Folders, "https://m.test/a.mp4"));
    }
}

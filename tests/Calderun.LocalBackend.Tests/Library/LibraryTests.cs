using System.Net;
using Calderun.LocalBackend.Library;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests.Library;

public sealed class LibraryTests : IDisposable
{
    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("\"story.mp4\"", "\"../outside.mp4\"", "persons[0].films[0].video.file must name a file inside the library")]
    [InlineData("\"story.mp4\"", "\"gone.mp4\"", "persons[0].films[0].video.file names \"gone.mp4\", which does not exist")]
    [InlineData("\"story.mp4\"", "\"cut.mp4\"", "persons[0].films[0].video.file names \"cut.mp4\", which cannot be used")]
    [InlineData("\"story-mobile.mp4\"", "\"short.mp4\"", "persons[0].films[0].video.mobile must be 3840x1920, not 256x128")]
    [InlineData("\"avatar.jpg\"", "\"short.mp4\"", "persons[1].avatar names \"short.mp4\", which cannot be used")]
    [InlineData("person_000002", "person_000001", "persons[1].id repeats \"person_000001\"")]
    [InlineData("\"tester_3\"", "3", "persons[2].username cannot be read at line")]
    [InlineData("\"unpublished\"", "\"unpublishd\"", "persons[1].films[1].unpublishd cannot be read at line")]
    public void A_mistake_is_reported_with_the_file_and_the_member(string right, string wrong, string message)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        File.Copy(TinyLibrary.StoryClip, folder["outside.mp4"]);
        File.WriteAllBytes(folder["library/cut.mp4"], File.ReadAllBytes(TinyLibrary.StoryClip)[..^100]);
        var description = Path.Combine(folder["library"], LibraryDescription.FileName);
        File.WriteAllText(description, File.ReadAllText(description).Replace(right, wrong));

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        Assert.StartsWith($"{description}: {message}", mistake.Message);
    }

    [Fact]
    public async Task A_film_that_is_a_link_is_served_until_its_target_is_gone()
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        File.Move(folder["library/story.mp4"], folder["elsewhere.mp4"]);
        File.CreateSymbolicLink(folder["library/story.mp4"], folder["elsewhere.mp4"]);
        using var backend = new TestBackend(library: ContentLibrary.Load(folder["library"]));
        var url = await backend.StreamUrlAsync();

        Assert.Equal(await File.ReadAllBytesAsync(TinyLibrary.StoryClip), await backend.Http.GetByteArrayAsync(url));

        File.Delete(folder["elsewhere.mp4"]);
        Assert.Equal(HttpStatusCode.NotFound, (await backend.Http.GetAsync(url)).StatusCode);
    }

    [Fact]
    public async Task An_interrupted_generation_leaves_no_library_and_the_next_runs_once_for_all_who_wait()
    {
        var runs = 0;
        await Assert.ThrowsAsync<OperationCanceledException>(() => GeneratedLibrary.EnsureAsync(folder["library"], async draft =>
        {
            await File.WriteAllTextAsync(Path.Combine(draft, "half.mp4"), "");
            throw new OperationCanceledException();
        }));
        Assert.False(Directory.Exists(folder["library"]));

        await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => GeneratedLibrary.EnsureAsync(folder["library"], async draft =>
        {
            Interlocked.Increment(ref runs);
            await Task.Yield();
            new LibraryDescription { Persons = [] }.Save(draft);
        })));

        Assert.Equal(1, runs);
        Assert.Equal([LibraryDescription.FileName], Directory.GetFiles(folder["library"]).Select(Path.GetFileName));
    }
}

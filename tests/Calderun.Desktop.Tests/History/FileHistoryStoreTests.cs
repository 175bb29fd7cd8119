using Calderun.Desktop.History;
using Calderun.Testing;

namespace Calderun.Desktop.Tests.History;

public sealed class FileHistoryStoreTests
{
    // What a reader finds in the middle of a write is what the next start would find after a crash at that moment.
    [Fact]
    public async Task The_file_holds_a_whole_document_at_every_moment_of_a_write()
    {
        using var folder = new TemporaryFolder();
        var store = new FileHistoryStore(folder.Path);
        string[] documents = [new('a', 60_000), new('b', 30_000)];
        await File.WriteAllTextAsync(store.FilePath + ".tmp", "left behind by a crash");
        Assert.Null(store.Read());
        store.Write(documents[0]);

        var writing = Task.Run(() => Enumerable.Range(0, 60).ToList().ForEach(turn => store.Write(documents[turn % 2])));
        while (!writing.IsCompleted)
        {
            Assert.Contains(store.Read(), documents);
        }

        await writing;
    }
}

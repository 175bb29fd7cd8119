using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Calderun.Testing;

namespace Calderun.EndToEnd.Tests.Commands;

/// <summary>
/// The back end's files in the data folder, each with something in its place that cannot be used as it: a pipe, a link to an endless
/// device, a folder, a file that is too long, or a folder that takes no file. What can be made again is ignored with one line; the rest
/// is refused in one sentence that names the file.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private const string Pipe = "it is a named pipe, not a regular file";
    private const string Device = "it is a device, not a regular file";
    private const string Folder = "it is a folder, not a file";
    private const string Refusal = " Move it away, and start again.";

    private readonly Installation calderun = new();

    private string Backend => Path.Combine(calderun.Data, "backend");

    [Theory]
    [InlineData("analytics.jsonl", "pipe", "Ignoring {0}: " + Pipe + "; the analytics events start afresh.")]
    [InlineData("analytics.jsonl", "zero", "Ignoring {0}: " + Device + "; the analytics events start afresh.")]
    [InlineData("media-digests.tmp", "folder", "({0}: " + Folder + "): the next start reads every file of the library again.")]
    public void A_file_that_can_be_made_again_is_ignored_in_one_line_and_the_back_end_serves(string name, string kind, string line)
    {
        var path = Path.Combine(Backend, name);
        StrayFile.Place(path, kind);

        var server = calderun.Run("serve");

        server.WaitForLine(text => text.StartsWith("Approval page", StringComparison.Ordinal));
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
        Assert.Contains(string.Format(null, line, path), Assert.Single(server.Lines, text => text.Contains(path, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("analytics.jsonl", "folder", Folder)]
    [InlineData("analytics.jsonl.tmp", "folder", Folder)]
    [InlineData("server.lock", "folder", Folder)]
    [InlineData("port", "pipe", Pipe)]
    [InlineData("port", "zero", Device)]
    [InlineData("signing.key", "zero", Device)]
    [InlineData("signing.key", "folder", Folder)]
    [InlineData("platform.key", "pipe", Pipe)]
    [InlineData("accounts.bin", "pipe", Pipe)]
    [InlineData("authority.pem", "pipe", Pipe)]
    [InlineData("server.pem", "zero", Device, 0, true)]
    [InlineData("accounts.bin", "long", "it is 268,435,485 bytes, more than the 268,435,484 that it may have", 268_435_485)]
    [InlineData("snapshot.json", "long", "it is 65,537 bytes, more than the 65,536 that it may have", 65_537)]
    [InlineData("snapshot.json", "zero", Device)]
    [InlineData("snapshot.json.tmp", "folder", Folder)]
    [InlineData("port.tmp", "pipe", Pipe)]
    public void A_file_that_cannot_be_made_again_is_refused_in_one_sentence_with_status_1(
        string name, string kind, string reason, long length = 0, bool afterAGoodStart = false)
    {
        if (afterAGoodStart)
        {
            StartAndStop();
        }

        var path = Path.Combine(Backend, name);
        StrayFile.Place(path, kind, length);

        var server = calderun.Run("serve");

        Assert.Equal(1, server.WaitForExit());
        Assert.Equal($"{path} cannot be used: {reason}.{Refusal}", server.Lines.Last());
    }

    // Not even the superuser can make a file in a folder that is a file.
    [Theory]
    [InlineData("serve")]
    [InlineData("--phone")]
    public void A_back_end_folder_that_takes_no_files_is_refused_in_one_sentence_after_the_line_about_the_digests(string command)
    {
        Directory.CreateDirectory(calderun.Data);
        File.WriteAllText(Backend, "");

        var program = calderun.Run(command);

        Assert.Equal(1, program.WaitForExit());
        var reason = $"{Backend}: a file stands where this folder must be";
        Assert.Contains($"The digests cannot be kept in {Backend}/media-digests ({reason}):", program.Lines.First());
        Assert.Equal($"{Backend} cannot be used: a file stands where this folder must be.{Refusal}", program.Lines.Last());
    }

    [Fact]
    public void A_draft_that_cannot_be_written_after_a_good_start_is_refused_in_one_sentence()
    {
        StartAndStop();
        using var refused = new RefusedWrites(Backend);

        var second = calderun.Run("serve");

        Assert.Equal(1, second.WaitForExit());
        Assert.Matches($"^{Backend}/[a-z-]+(\\.[a-z]+)?\\.tmp cannot be used: {Folder}\\.{Refusal}$", second.Lines.Last());
    }

    // Folders whose permissions keep this user out: the superuser would pass them, so the program runs as someone else.
    [Theory]
    [InlineData("read-only back end after a good start")]
    [InlineData("read-only back end")]
    [InlineData("closed library")]
    [UnsupportedOSPlatform("windows")]
    public void A_folder_that_this_user_may_not_use_is_refused_in_one_sentence(string place)
    {
        const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute;
        if (place == "read-only back end after a good start")
        {
            var first = calderun.RunUnprivileged("serve");
            first.WaitForLine(text => text.StartsWith("Approval page", StringComparison.Ordinal));
            Assert.Equal(0, first.Stop(ChildProcess.Interrupt));
        }

        var closed = place == "closed library" ? calderun.Library : Backend;
        Directory.CreateDirectory(closed);
        File.SetUnixFileMode(closed, place == "closed library" ? UnixFileMode.None : ReadOnly);
        try
        {
            var program = calderun.RunUnprivileged("serve");

            Assert.Equal(1, program.WaitForExit());
            var sentence = place == "closed library"
                ? $"^{Regex.Escape(calderun.Library)}/library.json: the document cannot be read: permission denied\\.$"
                : $"^{Regex.Escape(Backend)}/[a-z.-]+ cannot be used: this user may not write in {Regex.Escape(Backend)} \\(permission denied\\)\\. ";
            Assert.Matches(sentence, program.Lines.Last());
        }
        finally
        {
            File.SetUnixFileMode(closed, ReadOnly | UnixFileMode.UserWrite);
        }
    }

    public void Dispose() => calderun.Dispose();

    private void StartAndStop()
    {
        var server = calderun.Run("serve");
        server.WaitForLine(text => text.StartsWith("Approval page", StringComparison.Ordinal));
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
    }
}

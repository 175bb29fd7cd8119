/*
 * Checks how preferences, single data files and JSON records behave when the disk or the content
 * is not as expected. The tests work in a TemporaryFolder of their own and prepare a damaged file,
 * a link, a pipe or an immutable folder there before they call the storage code. They then compare
 * the stored text, or the reason carried by an UnusableFileException. The pipe test runs a swapper
 * and a reader side by side, and both must end before its folder goes.
 */
using System.Runtime.Versioning;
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
        // The first host is disposed before the second starts, so the value 3 can reach the second
        // only through the data folder.
        using (var first = new HeadlessHost(dataFolder: folder.Path))
        {
            first.Preferences.SetInt("order", 3);
        }

        using (var second = new HeadlessHost(dataFolder: folder.Path))
        {
            Assert.Equal(3, second.Preferences.GetInt("order"));
        }

        // The JSON stops after the colon and cannot be parsed. The fallback is 7 and not 3, so an
        // answer left over from the earlier hosts would show.
        File.WriteAllText(folder["preferences.json"], "{\"order\":");
        using var third = new HeadlessHost(dataFolder: folder.Path);
        Assert.Equal(7, third.Preferences.GetInt("order", fallback: 7));
    }

    [Fact]
    public void A_file_that_the_system_cannot_look_at_is_refused_with_the_systems_own_reason()
    {
        using var folder = new TemporaryFolder();

        // A name of 300 characters exceeds the usual limit of 255 bytes, so the system fails at
        // the look itself, before there is anything to open or measure against the bound.
        var refusal = Assert.Throws<UnusableFileException>(() => DataFile.Read(folder[new string('n', 300)], bound: 16));

        Assert.Equal("the system cannot look at it (file name too long)", refusal.Reason);
    }

    // The system refuses the superuser too in a folder marked immutable, and that is said, where this user alone is refused otherwise.
    [SuperuserTheory]
    [InlineData("a file in it")]
    [InlineData("a folder made in it")]
    [UnsupportedOSPlatform("windows")]
    public void A_file_in_a_folder_marked_immutable_is_told_that_no_one_may_write_there(string place)
    {
        using var folder = new TemporaryFolder();
        var marked = folder["marked"];
        Directory.CreateDirectory(marked);
        Attributes("+i", marked);
        try
        {
            // The second place lies in a folder that does not exist yet, so the refusal comes when
            // that folder is made. Both cases must name the marked folder, not the missing one.
            var path = place == "a file in it" ? Path.Combine(marked, "settings.json") : Path.Combine(marked, "cache", "settings.json");

            var refusal = Assert.Throws<UnusableFileException>(() => AtomicFile.WriteText(path, "{}"));

            Assert.True(refusal.ForAnyone);
            Assert.Equal(
                $"the system lets no one write in {marked} (operation not permitted), as when it is marked immutable", refusal.Reason);
        }
        finally
        {
            // The mark must go before the TemporaryFolder is disposed, as an immutable folder
            // cannot be emptied or deleted. The finally block runs ahead of that disposal, even
            // when an assertion fails.
            Attributes("-i", marked);
        }
    }

    [Fact]
    public void A_replacement_never_writes_through_a_link_left_at_the_name_of_its_draft()
    {
        using var folder = new TemporaryFolder();
        File.WriteAllText(folder["elsewhere"], "kept");
        // The link sits at the name the draft would take. Opening that name for writing in the
        // plain way would follow the link and overwrite the other file.
        File.CreateSymbolicLink(folder["state.tmp"], folder["elsewhere"]);

        AtomicFile.WriteText(folder["state"], "new");

        Assert.Equal("kept", File.ReadAllText(folder["elsewhere"]));
        Assert.Equal("new", File.ReadAllText(folder["state"]));
        // Rules out that the link itself was moved into place, in which case the right text could
        // still be read through it.
        Assert.Null(new FileInfo(folder["state"]).LinkTarget);
    }

    // The link at the file's name is turned between a regular file and a pipe as fast as the system allows, so that many reads find a
    // pipe at the open where they had looked at a regular file. An open that waited on it would wait for ever: nobody writes to it.
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public async Task A_pipe_that_takes_a_files_place_between_the_look_and_the_open_is_refused_without_waiting()
    {
        using var folder = new TemporaryFolder();
        await File.WriteAllTextAsync(folder["regular"], "kept");
        StrayFile.Place(folder["pipe"], "pipe");
        using var stop = new CancellationTokenSource();
        var swapper = Task.Run(() =>
        {
            for (var turn = 0; !stop.IsCancellationRequested; turn++)
            {
                // The link is made under a side name and then renamed over the real one. A rename
                // replaces its target in one step, so after the first turn the reader finds the
                // name present. Even turns point to the pipe, odd ones to the regular file.
                File.CreateSymbolicLink(folder["state.new"], folder[turn % 2 == 0 ? "pipe" : "regular"]);
                File.Move(folder["state.new"], folder["state"], overwrite: true);
            }
        });
        var (read, refused) = (0, 0);
        var reader = Task.Run(() =>
        {
            // On a loaded machine the swapper may start late: the reads go on until they have met both.
            for (var attempt = 0; attempt < 20_000 || ((read == 0 || refused == 0) && !stop.IsCancellationRequested); attempt++)
            {
                try
                {
                    // Null means that no file was there, as before the swapper's first turn, and
                    // counts neither as read nor as refused.
                    read += DataFile.Read(folder["state"], bound: 16) is not null ? 1 : 0;
                }
                catch (UnusableFileException unusable) when (unusable.Reason == "it is a named pipe, not a regular file")
                {
                    refused++;
                }
            }
        });

        // The deadline turns a reader that hangs in an open into a failed assertion instead of a
        // test run that never ends.
        var ended = await Task.WhenAny(reader, Task.Delay(TimeSpan.FromSeconds(60))) == reader;
        await stop.CancelAsync();
        if (!ended)
        {
            // A reader that waits on the pipe is let go by a writer.
            using var writer = File.OpenHandle(folder["pipe"], FileMode.Open, FileAccess.Write);
        }

        // Both tasks are awaited before the assertions, so the counts are final and neither task
        // still uses the folder when it is deleted.
        await swapper;
        await reader;
        Assert.True(ended, "A read waited on the pipe.");
        Assert.True(read > 0 && refused > 0, $"{read} files read and {refused} pipes refused.");
    }

    /// <summary>
    /// In the first case the unknown "extra" is dropped and the inner record gets an empty name and
    /// list, since null is written as "" and []. In the second, three values of the wrong kind
    /// leave count at 5. In the third, "Count" differs in case from the field and is not taken for
    /// it.
    /// </summary>
    [Theory]
    [InlineData(
        """{"count":2,"name":"雪","items":[{"count":1}],"extra":[]}""",
        """{"count":2,"name":"雪","items":[{"count":1,"name":"","items":[]}]}""")]
    [InlineData("""{"count":"two","name":4,"items":{}}""", """{"count":5,"name":"","items":[]}""")]
    [InlineData("""{"Count":2,"name":null}""", """{"count":5,"name":"","items":[]}""")]
    public void The_lenient_mapper_keeps_defaults_for_what_it_cannot_use(string json, string written) =>
        Assert.Equal(written, LenientJson.Write(LenientJson.Read<Record>(json)!));

    /// <summary>
    /// One text is cut short and the other is valid JSON with an array at its root. ThrowsAny is
    /// needed because the parser may throw a type derived from JsonException, which Throws would
    /// reject.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":")]
    [InlineData("[1]")]
    public void The_lenient_mapper_refuses_what_is_not_an_object(string json) =>
        Assert.ThrowsAny<JsonException>(() => LenientJson.Read<Record>(json));

    /// <summary>
    /// The field names are the JSON keys, so renaming one changes what is read and written. The
    /// default of 5 differs from the 0 of an unset int, which shows whether a default was kept.
    /// </summary>
    public sealed class Record
    {
        public int count = 5;
        public string? name;
        public List<Record>? items;
    }

    /// <summary>
    /// Runs chattr and waits for it, because ExitCode can be read only after the process has ended.
    /// A failure to set or clear the mark fails the test here.
    /// </summary>
    private static void Attributes(string change, string path)
    {
        using var chattr = System.Diagnostics.Process.Start("chattr", [change, path])!;
        chattr.WaitForExit();
        Assert.Equal(0, chattr.ExitCode);
    }
}

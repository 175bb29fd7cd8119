/*
 * Runs the program as child processes against a private library and data folder, and judges it
 * from outside by its exit status, its printed lines and the pixels on the display. The tests
 * share a pattern: spoil or prepare something on disk or in the environment, start through Run,
 * RunHeadset, RunWith or RunUnprivileged, wait for a telling line or picture, then end the
 * program. AssertRefused settles the starts that must fail, and AssertEndsCleanly those that must
 * run and then stop. Preparation has to come before the start, and signals only after the awaited
 * line, or the test would meet another stage of the program.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.Versioning;
using Calderun.EndToEnd.Tests.Robustness;
using Calderun.Engine.Rendering;
using Calderun.LocalBackend;
using Calderun.LocalBackend.Library;
using Calderun.Testing;
using Calderun.Testing.Backend;
using SkiaSharp;

namespace Calderun.EndToEnd.Tests.Commands;

public sealed class RunTests : IDisposable
{
    /// <summary>
    /// Takes the place of a signal number in the tests' data, so it must differ from the signals
    /// passed beside it. AssertEndsCleanly closes the window when it meets this value and sends a
    /// signal otherwise.
    /// </summary>
    private const int CloseButton = 0;
    /// <summary>
    /// Kept as a constant because attribute arguments must be constant expressions; the "loop" and
    /// "film loop" rows append it to different beginnings.
    /// </summary>
    private const string LinkToNowhere = "is a link that leads nowhere: it names no file, or leads round in a loop.";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row of a theory gets
    /// its own library and data folder, and a test may spoil them freely.
    /// </summary>
    private readonly Installation calderun = new();

    [Theory]
    [InlineData("native", CloseButton)]
    [InlineData("engine", ChildProcess.Interrupt)]
    public void The_headset_plays_a_story_in_a_window_and_ends_cleanly(string player, int ending)
    {
        var program = calderun.RunHeadset(player);

        // The log line shows only that the player believes it is playing. The pixels are checked
        // next, while the window is still open, and the ending comes last.
        calderun.ClickPlayUntil(() => program.HasWritten("state=StoryPlaying"));

        AssertStoryPlays();
        AssertEndsCleanly(program, ending);
    }

    // The players' own failure on such a film, as a server that checks less may send it, is held by the story's tests.
    [Fact]
    public async Task A_story_replaced_by_a_wider_one_of_the_same_size_and_time_is_measured_again_at_the_next_start_and_refused()
    {
        var story = Path.Combine(calderun.Library, "story.mp4");
        // The two extra pixels put the true width just over the limit, while the stated width is
        // exactly at it. The refusal below names 16386x64, so the limit is 16384. A check that
        // believed the stated width would let this film through.
        var wider = await TinyLibrary.EncodeUnderstatedLaterAsync(story, Texture.MaximumSize + 2, statedWidth: Texture.MaximumSize, height: 64);
        // This first start must get as far as serving, so that the good film has been measured and
        // its result kept. The server is stopped before the swap, which leaves the discovery to
        // the next start.
        var server = calderun.Run("serve");
        server.WaitForLine(line => line.StartsWith("Approval page", StringComparison.Ordinal));
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
        // Read before the swap and put back after it, since writing the bytes sets a new time.
        // With size and time both unchanged, neither can tell the next start that the film is
        // another one.
        var measured = File.GetLastWriteTimeUtc(story);
        await File.WriteAllBytesAsync(story, wider);
        File.SetLastWriteTimeUtc(story, measured);

        var again = calderun.Run("serve");

        Assert.Equal(1, again.WaitForExit());
        var description = Path.Combine(calderun.Library, LibraryDescription.FileName);
        // Only the beginning is compared, as the sentence goes on after the size. Exactly one line
        // may name the description.
        Assert.StartsWith(
            $"{description}: persons[0].films[0].video.file names \"story.mp4\", which cannot be used: its picture is 16386x64 pixels",
            Assert.Single(again.Lines, line => line.Contains(description, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_phone_plays_a_story_in_a_window_and_ends_cleanly()
    {
        var program = calderun.Run("--phone");
        // Waits until the middle of the display shows a frame of a clip, which means that the
        // phone is up and there is something to click.
        calderun.Display.Eventually(shot => Assert.NotNull(SecondsShown(shot)));

        calderun.ClickWatch();

        AssertStoryPlays();
        // Once the phone is running, SIGTERM is an orderly end with status 0. The same signal
        // before a start is complete gives 143, as a later test holds.
        AssertEndsCleanly(program, ChildProcess.Terminate);
    }

    [Fact]
    public void The_phone_signs_in_with_the_code_that_outbox_shows()
    {
        var program = calderun.Run("--phone");
        calderun.Display.Eventually(shot => Assert.NotNull(SecondsShown(shot)));

        calderun.SignInOnPhone("viewer@calderun.test");

        // The account's state in the log is the proof here, since the display is not read again
        // after the sign-in.
        program.WaitForLine(line => line.Contains("QORV_PHASE3_ACCOUNT state=SignedIn", StringComparison.Ordinal));
        AssertEndsCleanly(program, ChildProcess.Terminate);
    }

    [Fact]
    public void A_link_that_no_browser_opens_is_answered_on_the_phone_and_the_opener_prints_no_address_in_the_log()
    {
        // RunWith takes the environment and the whole command line, so the two folders that the
        // other tests leave to Run are named here.
        var program = calderun.RunWith(NoBrowser.Variables, ["--data-dir", calderun.Data, "--library", calderun.Library, "--phone"]);
        calderun.Display.Eventually(shot => Assert.NotNull(SecondsShown(shot)));

        calderun.ClickOnPhone("Me", "Settings", "Privacy policy");

        // The line carries the host alone. The log as a whole is searched for private things by
        // AssertEndsCleanly, after the program has ended.
        program.WaitForLine(line => line.Contains("QORV_BROWSER_UNAVAILABLE host=www.calderun.test", StringComparison.Ordinal));
        AssertEndsCleanly(program, ChildProcess.Terminate);
    }

    [Fact]
    public void A_second_instance_is_refused_and_the_first_goes_on_with_the_back_end_that_was_serving()
    {
        // The order matters: the server must be serving before the phone starts, so that the phone
        // joins it, and the phone must have said so before the rivals start, so that they meet a
        // folder already taken.
        var server = calderun.Run("serve");
        server.WaitForLine(line => line.StartsWith("Approval page", StringComparison.Ordinal));
        var first = calderun.Run("--phone");
        first.WaitForLine(line => line.StartsWith("Using the back end", StringComparison.Ordinal));

        AssertRefused(calderun.Run(), "Calderun is already running in");
        AssertRefused(calderun.Run("serve"), "A back end is already running in");

        // Looked at after both refusals, to show that the rivals did not disturb the first
        // instance. Closing its window must then leave the server running, which still has to
        // answer its own signal with status 0.
        calderun.Display.Eventually(shot => Assert.NotNull(SecondsShown(shot)));
        AssertEndsCleanly(first, CloseButton);
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
    }

    /// <summary>
    /// The statuses follow the shell's custom of 128 plus the signal's number: 128 + 2 = 130 for
    /// SIGINT and 128 + 15 = 143 for SIGTERM.
    /// </summary>
    [Theory]
    [InlineData(ChildProcess.Interrupt, 130, "Ctrl-C")]
    [InlineData(ChildProcess.Terminate, 143, "SIGTERM")]
    public void A_signal_during_a_long_first_measuring_ends_with_its_status_and_a_line_and_keeps_what_was_measured(
        int signal, int status, string name)
    {
        // The measuring has to last until the signal arrives, hence the enormous length of
        // 1,099,511,627,776. The L is needed: an int shifted by 40 is shifted by 40 mod 32 = 8,
        // which would give 256.
        LongClip.Lengthen(Path.Combine(calderun.Library, "story.mp4"), 1L << 40);
        var server = calderun.Run("serve");
        server.WaitForLine(line => line.StartsWith("Measuring the library", StringComparison.Ordinal));

        Assert.Equal(status, server.Stop(signal));
        Assert.Equal($"Stopped by {name} before the start was complete.", server.Lines.Last());
        // The digests must be on disk although the start was never completed, so they cannot be
        // something that is written only once the server is up.
        Assert.True(File.Exists(Path.Combine(calderun.Data, "backend", "media-digests")), string.Join('\n', server.Lines));
    }

    /// <summary>
    /// The text is split at spaces, so "--size 10x10" arrives as two arguments and no single
    /// argument in these rows can hold a space. AssertRefused looks for the sentence within the one
    /// printed line, so a row may give just its telling part.
    /// </summary>
    [Theory]
    [InlineData("--fly", "'--fly'")]
    [InlineData("--size 10x10", "--size takes a width and a height")]
    [InlineData("--player tape", "--player takes native or engine")]
    [InlineData("--content-origin http://example.com", "--content-origin takes an HTTPS origin")]
    [InlineData("--account-origin https://example.com:8443", "--account-origin takes an HTTPS origin on the default port")]
    [InlineData("approve ABCD-2345", "backend: give approve the same --data-dir as the application.")]
    public void A_bad_command_line_gets_one_sentence(string arguments, string sentence) =>
        AssertRefused(calderun.Run(arguments.Split(' ')), sentence);

    [Fact]
    public void A_missing_library_gets_one_sentence()
    {
        // Recursive, because deleting a folder that still holds files would throw.
        Directory.Delete(calderun.Library, recursive: true);

        AssertRefused(calderun.Run(), "There is no library here");
    }

    /// <summary>
    /// Joining the root and the file name carelessly would give //library.json, which does not
    /// contain the expected text. The test counts on the machine having no such file at its root.
    /// </summary>
    [Fact]
    public void A_library_at_the_root_is_named_with_one_slash() =>
        AssertRefused(
            calderun.RunWith([], ["--data-dir", calderun.Data, "--library", "/", "serve"]),
            "There is no library here: /library.json cannot be read.");

    [Fact]
    public void A_library_that_is_a_file_is_told_to_be_a_file()
    {
        // The file lies inside a good library, so a program that quietly fell back to the folder
        // around it would start, and the test would fail.
        var notes = Path.Combine(calderun.Library, "notes.txt");
        File.WriteAllText(notes, "");

        AssertRefused(
            calderun.RunWith([], ["--data-dir", calderun.Data, "--library", notes, "serve"]),
            $"There is no library here: {notes} is a file, not a folder; name the folder that holds the library.");
    }

    [Fact]
    public void A_library_named_by_its_description_is_served_from_the_folder_that_holds_it()
    {
        // Here --library gets the path of the description and not of its folder. Reaching the
        // approval page shows that the films beside it were found too.
        var description = Path.Combine(calderun.Library, LibraryDescription.FileName);
        var server = calderun.RunWith([], ["--data-dir", calderun.Data, "--library", description, "serve"]);

        server.WaitForLine(line => line.StartsWith("Approval page", StringComparison.Ordinal));
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
    }

    [Theory]
    [InlineData("pipe", ": it is a named pipe, not a regular file; every file of the library is read.")]
    [InlineData("folder", "(it is a folder, not a file): the next start reads every file of the library again.")]
    public void Kept_digests_that_cannot_be_used_are_told_in_one_line_and_the_back_end_serves(string kind, string reason)
    {
        // The stray object takes the very path where the digests are kept, before the first start.
        // It may cost the server its memory of earlier measuring, but not the start itself.
        var kept = Path.Combine(calderun.Data, "backend", "media-digests");
        StrayFile.Place(kept, kind);

        var server = calderun.Run("serve");

        server.WaitForLine(line => line.StartsWith("Approval page", StringComparison.Ordinal));
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
        // Read after the server has ended, so that a second complaint at any time of its run would
        // break Assert.Single.
        Assert.Contains(reason, Assert.Single(server.Lines, line => line.Contains(kept, StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("failing")]
    [UnsupportedOSPlatform("windows")]
    public void A_probe_of_the_films_that_cannot_run_is_told_in_one_sentence_and_not_blamed_on_a_film(string probe)
    {
        using var programs = new TemporaryFolder();

        // What ./run and the program need, found where they are now, and ffprobe not among them.
        foreach (var name in new[] { "bash", "env", "dirname", "dpkg-query", "apt-get", "id", "touch", "mkdir", "mv", "find", "dotnet" })
        {
            // The links carry the names that the scripts call and lead to the programs on the
            // test's own PATH. Leaving out ffprobe is what makes the "missing" case.
            File.CreateSymbolicLink(programs[name], Installed(name));
        }

        if (probe == "failing")
        {
            // Status 127 with a loader's message is what a program that is present but cannot be
            // loaded gives. Both cases must end in the same sentence.
            Script.Write(programs["ffprobe"], "#!/bin/sh\necho 'ffprobe: error while loading shared libraries' >&2\nexit 127\n");
        }

        // PATH is replaced here and not merely put in front, or the search would go on to the real
        // ffprobe and the back end would start.
        var server = calderun.RunWith([$"PATH={programs.Path}"], ["--data-dir", calderun.Data, "--library", calderun.Library, "serve"]);

        Assert.Equal(1, server.WaitForExit());
        // The whole output is this one line, so neither a film's name nor the probe's own message
        // may be printed beside it.
        Assert.Equal(
            "Checking that the library's films play needs the program ffprobe (from ffmpeg), which cannot run here.",
            Assert.Single(server.Lines));
    }

    [Fact]
    public async Task Films_made_as_people_make_them_are_all_taken_by_the_back_end()
    {
        var person = TinyLibrary.Describe().Persons[0];
        // Only the identity and the video differ from film to film. Subtitles, comments and the
        // price are taken off, so that a refusal can come from the video alone.
        var template = person.Films[0] with { Subtitles = [], Comments = [], Paid = false };
        var films = new List<FilmEntry>();
        foreach (var (kind, index) in PeoplesFilms.Kinds.Select((kind, index) => (kind, index)))
        {
            await PeoplesFilms.MakeAsync(kind, calderun.Library, $"made-{index}.mp4");
            // The ids count from 100 in six digits: index 0 becomes experience_000100 with
            // made-0.mp4, and index 12 becomes experience_000112 with made-12.mp4. This keeps them
            // distinct within the library.
            films.Add(template with { Id = $"experience_{index + 100:D6}", Video = new VideoEntry($"made-{index}.mp4") });
        }

        (new LibraryDescription { Persons = [person with { Films = films, Channel = null }] }).Save(calderun.Library);
        var server = calderun.Run("serve");

        // One start judges the whole list: a single refused film would keep this line from
        // appearing.
        server.WaitForLine(line => line.StartsWith("Approval page", StringComparison.Ordinal));
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
    }

    [Theory]
    [InlineData(ChildProcess.Interrupt, 130, "Ctrl-C")]
    [InlineData(ChildProcess.Terminate, 143, "SIGTERM")]
    [UnsupportedOSPlatform("windows")]
    public void A_signal_while_the_probe_is_asked_for_its_version_ends_with_its_status_and_its_line(int signal, int status, string name)
    {
        using var programs = new TemporaryFolder();
        var asked = programs["asked"];
        // The marker file tells the test that the question has been asked. With exec, sleep takes
        // over the shell's own process, so ending the probe leaves no child behind. Questions
        // other than -version go on to the real ffprobe. The doubled braces stand for single ones
        // in an interpolated string.
        FakeProbe(programs, $"[ \"$1\" = -version ] && {{ touch '{asked}'; exec sleep 60; }}");

        var server = calderun.RunWith([$"PATH={programs.Path}:{Environment.GetEnvironmentVariable("PATH")}"], ["--data-dir", calderun.Data, "--library", calderun.Library, "serve"]);
        // Without this wait the signal could arrive before the probe runs, and the test would hold
        // some earlier moment of the start.
        WaitFor(() => File.Exists(asked));

        Assert.Equal(status, server.Stop(signal));
        Assert.Equal($"Stopped by {name} before the start was complete.", server.Lines.Last());
    }

    // Each film that a first start plays is read through pipes, which a start that measured nothing never opens.
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void The_first_start_in_a_new_data_folder_keeps_no_more_pipes_open_than_a_later_one()
    {
        var pipes = new List<int>();
        // Both starts use the same data folder: the first finds it new and measures the films, the
        // second finds the kept results. So pipes[0] belongs to the measuring start and pipes[1]
        // to the other.
        for (var start = 0; start < 2; start++)
        {
            var server = calderun.Run("serve");
            server.WaitForLine(line => line.StartsWith("Approval page", StringComparison.Ordinal));
            // On Linux each open descriptor is a link in this folder, and a pipe's target reads
            // like "pipe:[12345]". The count must be taken while the server lives, as the folder
            // goes with the process. A descriptor without a target compares as null and is not
            // counted.
            pipes.Add(new DirectoryInfo($"/proc/{server.Id}/fd").GetFiles().Count(fd => fd.LinkTarget?.StartsWith("pipe:", StringComparison.Ordinal) == true));
            Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
        }

        // The first may hold fewer pipes but not more; a pipe left open by the measuring would
        // show as a surplus.
        Assert.True(pipes[0] <= pipes[1], $"The first start kept {pipes[0]} pipes open, and the next one {pipes[1]}.");
    }

    // The superuser would still read it, so the program runs as someone else.
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public async Task A_film_closed_to_the_back_end_after_it_was_measured_is_no_longer_served_and_is_named_in_the_log()
    {
        var server = calderun.RunUnprivileged("serve");
        server.WaitForLine(text => text.StartsWith("Approval page", StringComparison.Ordinal));
        var address = await BackendAddress.FindAsync(new BackendFolder(calderun.Data));
        using var client = address!.CreateClient();
        // The address of the stream is fetched while the film can still be read, so the refusal
        // below answers the request for the film and not this one.
        var url = await PlayerRequests.StreamUrlAsync(client, TinyLibrary.Story);

        // Mode 000 takes away reading from the owner too. The file's content and length stay as
        // they were measured.
        File.SetUnixFileMode(Path.Combine(calderun.Library, "story.mp4"), UnixFileMode.None);
        using var answer = await client.GetAsync(url);

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        server.WaitForLine(text => text.StartsWith("The library's file story.mp4 has changed", StringComparison.Ordinal));
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
        // Checked after the end, over all the lines: the lost film must be handled as an ordinary
        // answer of 404 and not as a failure of the server.
        Assert.DoesNotContain(server.Lines, text => text.StartsWith("The back end failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("once", null)]
    [InlineData("always", "persons[0].films[0].video.file names \"story.mp4\", which cannot be used: ffprobe was stopped by signal 9.")]
    [UnsupportedOSPlatform("windows")]
    public void A_probe_stopped_from_outside_is_asked_again_alone_before_the_film_is_blamed(string stopped, string? sentence)
    {
        using var programs = new TemporaryFolder();
        var first = programs["first"];

        // The first question about the story is met by a kill, as an overloaded machine's kernel or a watchdog would.
        var again = stopped == "once" ? $"[ -e '{first}' ] || {{ touch '{first}'; kill -9 $$; }}" : "kill -9 $$";
        // Only a question whose arguments name story.mp4 is met by the kill; the version and other
        // films go to the real probe. For "once", the first call makes the marker and kills its
        // own shell ($$), and the second finds the marker, skips the braces and is answered
        // properly. For "always", no call gets past the kill.
        FakeProbe(programs, $"case \"$*\" in *story.mp4*) {again} ;; esac");

        var server = calderun.RunWith([$"PATH={programs.Path}:{Environment.GetEnvironmentVariable("PATH")}"], ["--data-dir", calderun.Data, "--library", calderun.Library, "serve"]);

        if (sentence is null)
        {
            server.WaitForLine(line => line.StartsWith("Approval page", StringComparison.Ordinal));
            Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
            // Shows that the kill did take place. Without it the test would also pass if the probe
            // had never been asked about the story.
            Assert.True(File.Exists(first));
        }
        else
        {
            Assert.Equal(1, server.WaitForExit());
            var description = Path.Combine(calderun.Library, LibraryDescription.FileName);
            Assert.Equal($"{description}: {sentence}", Assert.Single(server.Lines, line => line.Contains(description, StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// The commands serve and --phone must give the same sentence for the same mistake. Each
    /// expected text begins after the description's path, which is known only at run time and is
    /// put in front at the end.
    /// </summary>
    [Theory]
    [InlineData("serve", "picture", "persons[0].avatar names \"avatar.png\", which cannot be used: it is 100000x100000 pixels")]
    [InlineData("--phone", "picture", "persons[0].avatar names \"avatar.png\", which cannot be used: it is 100000x100000 pixels")]
    [InlineData("serve", "pipe", "persons[0].films[0].video.file names \"story.mp4\", which cannot be used: it is a named pipe, not a regular file.")]
    [InlineData("serve", "nobody", "persons must list at least one person.")]
    [InlineData("--phone", "list", "persons cannot be read at line 2: it must be a list in brackets.")]
    [InlineData("serve", "folder", "the document is a folder, not a file.")]
    [InlineData("serve", "loop", "the document " + LinkToNowhere)]
    [InlineData("serve", "film loop", "persons[0].films[0].video.file names \"story.mp4\", which " + LinkToNowhere)]
    public void A_bad_library_gets_one_sentence_with_the_file_and_the_member_and_status_1(string command, string mistake, string sentence)
    {
        var description = Path.Combine(calderun.Library, LibraryDescription.FileName);
        switch (mistake)
        {
            case "picture":
                File.WriteAllBytes(Path.Combine(calderun.Library, "avatar.png"), HugePicture.Claiming(SKEncodedImageFormat.Png, 100_000));
                break;
            case "pipe":
                StrayFile.Place(Path.Combine(calderun.Library, "story.mp4"), "pipe");
                break;
            case "folder" or "loop":
                StrayFile.Place(description, mistake);
                break;
            case "film loop":
                StrayFile.Place(Path.Combine(calderun.Library, "story.mp4"), "loop");
                break;
            case "nobody":
                new LibraryDescription { Persons = [] }.Save(calderun.Library);
                break;
            // Only "list" comes here. The number 3 takes the place of the list, and the old list
            // moves to a member named rest, so the document is still well-formed JSON and the
            // complaint must be about the kind of value.
            default:
                var text = File.ReadAllText(description);
                File.WriteAllText(description, text.Replace("\"persons\": [", "\"persons\": 3, \"rest\": [", StringComparison.Ordinal));
                break;
        }

        var program = calderun.Run(command);

        Assert.Equal(1, program.WaitForExit());
        Assert.Contains($"{description}: {sentence}", Assert.Single(program.Lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// No --library is given, so the program would turn to its sample library. AssertRefused allows
    /// one line in all, which leaves no room for a word about drawing it first.
    /// </summary>
    [Fact]
    public void No_display_gets_one_sentence_before_the_sample_library_is_drawn() =>
        AssertRefused(calderun.RunWith(["DISPLAY="], ["--data-dir", calderun.Data]), "There is no display");

    /// <summary>
    /// An attribute cannot hold a path made at run time, so {0} marks where the data folder's path
    /// goes. Rows without it pass through the formatting unchanged.
    /// </summary>
    [Theory]
    [InlineData("--phone", "proc", "cannot be written to (no such file or directory): choose another")]
    [InlineData("serve", "file", "is a file, not a folder: choose another")]
    [InlineData("serve", "dangling", "is a link to {0}.gone, which does not exist: make that folder, or choose another")]
    [InlineData("--phone", "loop", "is a link that leads round in a loop: choose another")]
    [UnsupportedOSPlatform("windows")]
    public void A_data_folder_that_cannot_be_written_is_told_what_stands_in_the_way(string command, string place, string sentence) =>
        AssertToldWhatStandsInTheWay(command, place, sentence);

    /// <summary>
    /// Mounting a disk and marking a folder immutable both need the superuser, so these rows stand
    /// apart from those that any user can run.
    /// </summary>
    [SuperuserTheory]
    [InlineData("serve", "read-only", "is on a file system that is mounted read-only: choose another")]
    [InlineData("--phone", "read-only", "is on a file system that is mounted read-only: choose another")]
    [InlineData("serve", "full", "is on a disk that is full: make room there, or choose another")]
    [InlineData("--phone", "full", "is on a disk that is full: make room there, or choose another")]
    [InlineData("serve", "immutable", "lets no one write in it (operation not permitted), as when it is marked immutable: make it changeable, or choose another")]
    [InlineData("--phone", "immutable", "lets no one write in it (operation not permitted), as when it is marked immutable: make it changeable, or choose another")]
    [InlineData("serve", "in an immutable folder", "lets no one write in it (operation not permitted), as when it is marked immutable: make it changeable, or choose another")]
    [UnsupportedOSPlatform("windows")]
    public void A_data_folder_on_a_disk_that_takes_no_writing_is_told_what_stands_in_the_way(string command, string place, string sentence) =>
        AssertToldWhatStandsInTheWay(command, place, sentence);

    /// <summary>
    /// Spoils the data folder in the way that place names, starts the command and compares the
    /// sentence. Two switches and a later condition share the work: "read-only" needs nothing
    /// beyond its mount, and the immutable places are prepared inside the try, as they alone must
    /// be undone by hand.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    private void AssertToldWhatStandsInTheWay(string command, string place, string sentence)
    {
        // Mounted while calderun.Data still has its first value. Places without a disk give null,
        // which using accepts. The disk is released when the method ends, thus after the finally
        // block.
        using var disk = place switch
        {
            "read-only" => SmallDisk.Mount(calderun.Data, 1 << 20, readOnly: true),
            "full" => SmallDisk.Mount(calderun.Data, 1 << 20),
            _ => null,
        };
        switch (place)
        {
            case "full":
                // Never null here, because the switch above mounts a disk for the same place.
                disk!.Fill();
                break;
            case "proc":
                // Not even the superuser can write there.
                calderun.Data = "/proc/self";
                break;
            case "file":
                File.WriteAllText(calderun.Data, "");
                break;
            case "dangling" or "loop":
                StrayFile.Place(calderun.Data, place);
                break;
        }

        // A data folder that is not there yet is made in the folder that holds it, which refuses it alike.
        string? marked = null;
        try
        {
            if (place is "immutable" or "in an immutable folder")
            {
                Directory.CreateDirectory(calderun.Data);
                // The assignment inside the call is made before chattr runs, so the finally block
                // knows the path even if the call fails.
                Attributes("+i", marked = calderun.Data);
                // For "in an immutable folder" the path moves to a child that does not exist, and
                // the program has to try to make it. The sentence is built afterwards and so names
                // the child, while marked keeps the parent.
                calderun.Data = place == "immutable" ? calderun.Data : Path.Combine(calderun.Data, "data");
            }

            // For "file" the whole reads: The data folder X is a file, not a folder: choose
            // another with --data-dir.
            AssertRefused(calderun.Run(command), $"The data folder {calderun.Data} {string.Format(null, sentence, calderun.Data)} with --data-dir.");
        }
        finally
        {
            if (marked is not null)
            {
                // Undone even when the assertion fails, since a folder left immutable could not be
                // emptied or deleted in the cleanup. It uses marked because calderun.Data may name
                // the child by now.
                Attributes("-i", marked);
            }
        }
    }

    private static void Attributes(string change, string path)
    {
        using var chattr = Process.Start("chattr", [change, path])!;
        // ExitCode may be read only after the process has ended. A status other than 0 fails the
        // test here, before a wrongly prepared folder can mislead it.
        chattr.WaitForExit();
        Assert.Equal(0, chattr.ExitCode);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_data_folder_that_this_user_may_not_write_is_told_so()
    {
        // The link is handed over to the user, and the folder that it leads to stays the superuser's.
        var closed = Path.Combine(Path.GetDirectoryName(calderun.Data)!, "closed");
        Directory.CreateDirectory(closed);
        File.CreateSymbolicLink(calderun.Data, closed);

        // The sentence must name the link, which is the path the user gave, and not the folder
        // behind it.
        AssertRefused(
            calderun.RunUnprivileged("serve"),
            $"The data folder {calderun.Data} may not be written by this user (permission denied): make it writable, or choose another with --data-dir.");
    }

    [Theory]
    [InlineData("serve", "A back end is already running in {0}/backend.")]
    [InlineData("--phone", "Calderun is already running in {0}: close it, or give this one its own --data-dir.")]
    public void Starts_at_once_in_a_new_data_folder_leave_one_running_and_tell_the_others_that_it_holds_the_folder(string command, string refusal)
    {
        const int Together = 4;
        var first = calderun.Data;
        // Each round needs a folder that no earlier round has made, so the name is built from the
        // first one: X-0, X-1, X-2, X-3. Building on calderun.Data itself would pile up the
        // endings.
        for (var round = 0; round < 4; round++)
        {
            calderun.Data = $"{first}-{round}";
            // ToList starts the four programs now and once. Left as a lazy query, every later pass
            // over it would start four more.
            var started = Enumerable.Range(0, Together).Select(_ => calderun.Run(command)).ToList();
            var winner = WaitForWinner(started, command);
            foreach (var loser in started.Where(program => program != winner))
            {
                Assert.Equal(1, loser.WaitForExit());
                Assert.Equal(string.Format(null, refusal, calderun.Data), Assert.Single(loser.Lines));
            }

            // The winner ends before the next round, so a picture that the next round waits for on
            // the shared display is not left over from this one.
            Assert.Equal(0, winner.Stop(ChildProcess.Terminate));
        }
    }

    /// <summary>
    /// xUnit calls this after each test case, also after a failed one.
    /// </summary>
    public void Dispose() => calderun.Dispose();

    // A probe that does as the test says, and otherwise hands the question to the real one.
    [UnsupportedOSPlatform("windows")]
    private static void FakeProbe(TemporaryFolder programs, string first)
    {
        // Installed gives a full path from the test's own PATH, so the script hands over to the
        // real program and cannot call itself. The quoted "$@" keeps arguments with spaces whole,
        // and exec passes on the real output and status. The script counts only when its folder
        // comes first on the child's PATH.
        Script.Write(programs["ffprobe"], $"#!/bin/sh\n{first}\nexec {Installed("ffprobe")} \"$@\"\n");
    }

    // The one that is left once the others have been refused, when it serves or shows the person's clip.
    private ChildProcess WaitForWinner(List<ChildProcess> started, string command)
    {
        // With four starts this waits for three exits. The comparison is "at least", so if all
        // four give up, the wait ends at once and Assert.Single reports it, with no two minutes
        // lost.
        WaitFor(() => started.Count(program => program.HasExited) >= started.Count - 1);
        var winner = Assert.Single(started, program => !program.HasExited);
        if (command == "serve")
        {
            winner.WaitForLine(line => line.StartsWith("Approval page", StringComparison.Ordinal));
        }
        else
        {
            calderun.Display.Eventually(shot => Assert.NotNull(SecondsShown(shot)));
        }

        return winner;
    }

    /// <summary>
    /// Asks every 50 milliseconds and fails the test after two minutes. The condition is tried
    /// before the first pause, so one that already holds costs no time.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var patience = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(patience.Elapsed < TimeSpan.FromMinutes(2), "It never happened.");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Takes the first folder on PATH that holds the file, in the order a shell would search. If
    /// none does, First throws, and the test stops during its preparation.
    /// </summary>
    private static string Installed(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(folder => Path.Combine(folder, program)).First(File.Exists);

    /// <summary>
    /// A refusal is an exit with status 1 or 2 and exactly one printed line that contains the
    /// sentence. The exit is awaited first, so the lines are those of a finished program; one that
    /// starts after all fails here.
    /// </summary>
    private static void AssertRefused(ChildProcess program, string sentence)
    {
        Assert.InRange(program.WaitForExit(), 1, 2);
        Assert.Contains(sentence, Assert.Single(program.Lines), StringComparison.Ordinal);
    }

    /// <summary>The time in the clip at the middle of the display, if one is there.</summary>
    private static double? SecondsShown(Screenshot shot) =>
        shot[shot.Width / 2, shot.Height * 9 / 20] is { G: > 30 and < 50, B: > 50 and < 70 } pixel ? TinyLibrary.SecondsAt(pixel.R) : null;

    // The person's own clip ends after two seconds, so a later picture is the story's.
    private void AssertStoryPlays() => calderun.Display.Eventually(shot => Assert.InRange(SecondsShown(shot) ?? 0, 2.6, 13));

    private void AssertEndsCleanly(ChildProcess program, int ending)
    {
        if (ending == CloseButton)
        {
            calderun.CloseWindow();
        }

        // Both ways must give status 0: after the close button the program leaves by itself,
        // otherwise Stop sends the signal and returns the status. The log is examined only
        // afterwards, so that what is printed while closing counts too.
        Assert.Equal(0, ending == CloseButton ? program.WaitForExit() : program.Stop(ending));
        Evidence.AssertNoExceptionIn(program.Lines);
        Evidence.AssertNothingPrivateIn(program.Lines);
    }
}

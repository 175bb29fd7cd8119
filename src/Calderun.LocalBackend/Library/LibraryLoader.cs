using Calderun.LocalBackend.Texts;
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using System.Text.RegularExpressions;
using Calderun.LocalBackend.Accounts.SignIn;
using Calderun.LocalBackend.Hosting;
using Calderun.Storage;

namespace Calderun.LocalBackend.Library;

/// <summary>Reads a library folder, stopping at the first mistake with the member that holds it.</summary>
internal sealed partial class LibraryLoader(string folder, LibraryMeasuring measuring, CancellationToken token)
{
    private const int MaximumLikes = 1_000_000_000;
    private const string HalfOfACharacter =
        "it holds half of a character, an escape from \\ud800 to \\udfff without the other half of its pair";

    // Far more languages than any film is subtitled in, while the answer that lists them stays well within what the application reads.
    private const int MaximumSubtitleTracks = 1000;

    // Sixteen times the largest catalogue: room besides for tens of thousands of long comments and millions of subscribers,
    // while reading a document of this size takes a few hundred megabytes.
    private const long MaximumDescriptionBytes = 64 * 1024 * 1024;

    private const string LinkToNowhere = "is a link that leads nowhere: it names no file, or leads round in a loop";

    private readonly string root = WithEndingSeparator(Path.GetFullPath(folder));
    private readonly Dictionary<(string Path, Func<string, ServedFile> Measure), ServedFile> files = [];
    private readonly HashSet<string> ids = [];
    private readonly HashSet<string> usernames = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, (string Member, string Named, int Order)> firstNamedBy = [];
    private readonly List<(ServedFile File, string Member, int Order)> mobiles = [];
    private readonly List<(int Order, string Refusal)> refusals = [];
    private readonly HashSet<string> refusedPaths = [];
    private int namings;
    private int mediaCount;
    private int variantCount;

    private string DescriptionPath => root + LibraryDescription.FileName;

    public ContentLibrary Load()
    {
        var description = ReadDescription();
        Require(description.Persons.Count > 0, "persons", "must list at least one person");
        var report = new MeasuringReport(measuring);
        var digests = new MediaDigests(measuring, report, token);
        var films = new FilmFacts(digests, report, token);
        List<Person> persons;
        try
        {
            persons = Each(description.Persons, "persons", (person, member, _) => LoadPerson(person, member, films));
            if (SentDocuments.TooLong(persons) is { } tooLong)
            {
                throw Mistake(tooLong.Member, tooLong.Problem);
            }
        }
        catch (BackendException mistake) when (refusals.Count > 0)
        {
            throw Refused(mistake);
        }

        films.Play(files.Values, (film, failure) => Refuse(Unusable(film, failure), firstNamedBy[film.Path!].Order));
        foreach (var (mobile, member, order) in mobiles)
        {
            Told(() => RequirePhoneSize(mobile, member), order);
        }

        if (refusals.Count > 0)
        {
            throw Refused();
        }

        digests.Fill(files.Values, films.Played, Unreadable);
        return new ContentLibrary(persons, files.Values.Concat(files.Values.Select(file => file.Cover).OfType<ServedFile>()));
    }

    private LibraryDescription ReadDescription()
    {
        try
        {
            RequireFolder();
            RequireReadable();
            return JsonSerializer.Deserialize<LibraryDescription>(ReadText(), LibraryDescription.Format)
                ?? throw Mistake("persons", "is missing");
        }
        catch (JsonException malformed)
        {
            var member = malformed.Path?.TrimStart('$', '.') is { Length: > 0 } path ? path : null;
            if (MissingMember().Match(malformed.Message) is { Success: true } missing)
            {
                throw Mistake(member is null ? missing.Groups[1].Value : $"{member}.{missing.Groups[1].Value}", "is missing");
            }

            // Found only where the object ends, so the line would mislead.
            if (malformed.Message.StartsWith("Duplicate property ", StringComparison.Ordinal))
            {
                throw Mistake(member ?? "the document", "is given twice");
            }

            var problem = IsHalfOfACharacter(malformed) ? HalfOfACharacter : Problem(malformed.Message, member);
            throw Mistake(member ?? "the document", $"cannot be read at line {malformed.LineNumber + 1}: {problem}");
        }
        catch (UnusableFileException unusable)
        {
            throw Mistake("the document", $"cannot be read: {unusable.Reason}");
        }
        catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException)
        {
            if (IsThere(DescriptionPath))
            {
                var reason = unreadable is UnauthorizedAccessException ? "permission denied" : unreadable.Message.TrimEnd('.');
                throw Mistake("the document", $"cannot be read: {reason}");
            }

            throw new BackendException($"There is no library here: {DescriptionPath} cannot be read.", unreadable);
        }
    }

    // A document that is not there means no library, but one that is there is told why it cannot be read, before a byte of it
    // is read.
    private void RequireReadable()
    {
        Require(!Directory.Exists(DescriptionPath), "the document", "is a folder, not a file");
        Require(!IsLinkToNowhere(DescriptionPath), "the document", LinkToNowhere);
        if (IsThere(DescriptionPath))
        {
            RequireRegular(DescriptionPath, "the document", "");
            var length = MediaFiles.FinalTarget(DescriptionPath) is FileInfo { Exists: true } file ? file.Length : 0;
            var problem = string.Create(
                CultureInfo.InvariantCulture, $"is {length:N0} bytes, more than the {MaximumDescriptionBytes:N0} that a library may have");
            Require(length <= MaximumDescriptionBytes, "the document", problem);
        }
    }

    // A pipe, a socket or a device has no length, and reading one may never end: it is named by its kind, as the data folder's are.
    private void RequireRegular(string path, string member, string subject)
    {
        var kind = FileKinds.Of(path);
        Require(kind != FileKind.Regular || MediaFiles.FinalTarget(path) is FileInfo { Length: > 0 }, member, $"{subject} is empty".TrimStart());
        if (kind is not (FileKind.Regular or FileKind.Forbidden) && DataFile.WhyUnusable(kind) is { } reason)
        {
            throw Mistake(member, $"{subject} cannot be used: {reason}".TrimStart());
        }
    }

    // A file given as the library would otherwise be told of as a folder that holds no description.
    private void RequireFolder()
    {
        var named = Path.TrimEndingDirectorySeparator(root);
        if (FileKinds.Of(named) is not (FileKind.Folder or FileKind.Missing))
        {
            throw new BackendException($"There is no library here: {named} is a file, not a folder; name the folder that holds the library.");
        }
    }

    // The serializer takes an escaped surrogate only with the other half of its pair, and says so in the type's words.
    private static bool IsHalfOfACharacter(JsonException malformed) =>
        malformed.InnerException is InvalidOperationException { Message: var message }
        && message.Contains("surrogate", StringComparison.Ordinal);

    private static string Escaped(Match character) => $"\\u{(int)character.Value[0]:x4}";

    // The serializer's messages speak of .NET's types, and the library's owner knows only the file.
    private static string Problem(string message, string? member) => message switch
    {
        _ when message.Contains(" could not be mapped to any ", StringComparison.Ordinal) => "a library has no such member",
        _ when message.Contains(" doesn't allow ", StringComparison.Ordinal) => "it must not be null",
        _ when ConversionTarget().Match(message) is { Success: true } conversion =>
            Expected(MemberType(conversion.Groups[1].Value, member), member),
        _ => "it is not well-formed JSON",
    };

    // A member that a record takes in its constructor is reported with the record's type, which would ask for braces.
    private static string MemberType(string type, string? member)
    {
        var name = member?[(member.LastIndexOf('.') + 1)..];
        var property = typeof(LibraryDescription).Assembly.GetType(type)?.GetProperties()
            .FirstOrDefault(candidate => JsonNamingPolicy.CamelCase.ConvertName(candidate.Name) == name);
        return property?.PropertyType.FullName ?? type;
    }

    private static string Expected(string type, string? member) => type switch
    {
        _ when type.StartsWith("System.Collections.Generic.IReadOnlyList", StringComparison.Ordinal) => "it must be a list in brackets",
        _ when type.Contains("System.DateTimeOffset", StringComparison.Ordinal) => "it must be a time such as 2026-03-01T09:00:00Z",
        "System.Int32" => WholeNumber(member),
        "System.Boolean" => "it must be true or false",
        "System.String" => "it must be a text in quotation marks",
        _ => "it must be an object in braces",
    };

    // In the range that the library's own checks allow. The serializer takes a count written in digits alone, not "1e3".
    private static string WholeNumber(string? member)
    {
        var (least, most) = member?[(member.LastIndexOf('.') + 1)..] switch
        {
            "likes" => (0, MaximumLikes),
            "monthlyCents" => (1, int.MaxValue),
            _ => (int.MinValue, int.MaxValue),
        };
        return string.Create(CultureInfo.InvariantCulture, $"it must be a whole number from {least} to {most}, written in digits");
    }

    // Decoded strictly, because a damaged byte would otherwise become a replacement character in a name on everyone's screen.
    private string ReadText()
    {
        var document = DataFile.Read(DescriptionPath, MaximumDescriptionBytes) ?? throw new FileNotFoundException(null, DescriptionPath);
        var bytes = document.AsSpan();
        bytes = bytes.StartsWith(Encoding.UTF8.Preamble) ? bytes[Encoding.UTF8.Preamble.Length..] : bytes;
        if (OtherEncodings.Utf16(bytes) is { } encoding)
        {
            throw Mistake("the document", $"is UTF-16 text, and a library is read in UTF-8 only; {OtherEncodings.FromUtf16(encoding, "json")} converts it");
        }

        var text = new char[bytes.Length];
        if (Utf8.ToUtf16(bytes, text, out var read, out var written, replaceInvalidSequences: false) != OperationStatus.Done)
        {
            var line = bytes[..read].Count((byte)'\n') + 1;
            throw Mistake("the document", $"cannot be read at line {line}: it is not UTF-8 text{OtherEncodings.Converting(bytes, "json")}");
        }

        return new string(text, 0, written);
    }

    private Person LoadPerson(PersonEntry person, string member, FilmFacts films)
    {
        RequireId(person.Id, "person_", $"{member}.id");
        RequireShown(person.Name, ShownText.Short, $"{member}.name");
        Require(Username().IsMatch(person.Username), $"{member}.username", "must be 1 to 32 of a-z, 0-9 and inner underscores");
        Require(usernames.Add(person.Username), $"{member}.username", $"repeats \"{person.Username}\"");
        RequireText(person.Biography, ShownText.Long, $"{member}.biography");
        RequireText(person.Region, ShownText.Short, $"{member}.region");
        RequireText(person.Profession, ShownText.Short, $"{member}.profession");
        RequireText(person.Channel?.Title, ShownText.Short, $"{member}.channel.title");
        Require(person.Channel is null or { MonthlyCents: > 0 }, $"{member}.channel.monthlyCents", "must be positive");
        if (person.Channel is { } channel)
        {
            var subscribers = Each(channel.Subscribers ?? [], $"{member}.channel.subscribers", (subscriber, subscriberMember, _) =>
                CheckSubscriber(subscriber, subscriberMember));
            person = person with { Channel = channel with { Subscribers = subscribers } };
        }

        Require(person.Likes >= 0, $"{member}.likes", "must not be negative");
        RequireRoomForLikes(person.Likes, $"{member}.likes");
        Require(person.Portal.Mobile is null, $"{member}.portal.mobile", "is for films only");
        return new Person(
            person,
            LoadVideo(person.Portal, person, MediaAsset.Portal, $"{member}.portal", films),
            LoadImage(person.Avatar, person, MediaAsset.Avatar, $"{member}.avatar"),
            Each(person.Films, $"{member}.films", (film, filmMember, order) => LoadFilm(film, person, order, filmMember, films)));
    }

    private Film LoadFilm(FilmEntry film, PersonEntry owner, int order, string member, FilmFacts films)
    {
        RequireId(film.Id, "experience_", $"{member}.id");
        RequireText(film.Title, ShownText.Title, $"{member}.title");
        RequireText(film.Description, ShownText.Long, $"{member}.description");
        Require(!film.Paid || owner.Channel is not null, $"{member}.paid", "needs the person to have a channel");
        Require(film.Likes >= 0, $"{member}.likes", "must not be negative");
        RequireRoomForLikes(film.Likes, $"{member}.likes");
        Each(film.Comments, $"{member}.comments", (comment, commentMember, _) => CheckComment(comment, commentMember));
        RequireFewerTracks(film.Subtitles.Count, $"{member}.subtitles");
        var languages = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        return new Film(
            film,
            owner,
            order,
            LoadVideo(film.Video, owner, MediaAsset.Story, $"{member}.video", films),
            LoadImage(film.Poster, owner, MediaAsset.Poster, $"{member}.poster"),
            Each(film.Subtitles, $"{member}.subtitles", (track, trackMember, _) => LoadSubtitles(track, languages, trackMember)));
    }

    private string CheckSubscriber(string subscriber, string member)
    {
        // Accounts are found by the address in the form that signing in gives it, written in letters of any case, and the subscriber
        // is kept in that form. A domain name may be written in its ASCII form too.
        var address = MailboxAddress.Normalized(subscriber);
        Require(
            address is not null && (IsInAnyCase(address, subscriber) || IsInAnyCase(MailboxAddress.WithAsciiDomain(address), subscriber)),
            member,
            "must be an e-mail address");
        return address!;
    }

    private static bool IsInAnyCase(string address, string written) => string.Equals(address, written, StringComparison.OrdinalIgnoreCase)
        || address == CaseFolding.Fold(written).Normalize(NormalizationForm.FormKC);

    // Each account adds one like, and no store holds as many accounts as the room left above this.
    private void RequireRoomForLikes(int likes, string member) =>
        Require(likes <= MaximumLikes, member, $"must be at most {MaximumLikes:D}, to leave room for the likes of accounts");

    private CommentEntry CheckComment(CommentEntry comment, string member)
    {
        RequireShown(comment.Author, ShownText.Short, $"{member}.author");
        Require(comment.Body.Length is > 0 and <= 1000, $"{member}.body", "must be 1 to 1000 characters");
        RequireNoFault(VisibleText.Fault(comment.Body, lines: true), $"{member}.body");
        return comment;
    }

    private void RequireFewerTracks(int count, string member)
    {
        var problem = string.Create(
            CultureInfo.InvariantCulture, $"lists {count:N0} tracks, more than the {MaximumSubtitleTracks:N0} that a film may have");
        Require(count <= MaximumSubtitleTracks, member, problem);
    }

    private SubtitleTrack LoadSubtitles(SubtitleEntry track, HashSet<string> languages, string member)
    {
        Require(track.Language.Length <= 35 && LanguageTag().IsMatch(track.Language), $"{member}.language", "must be a language tag");
        Require(languages.Add(track.Language), $"{member}.language", $"repeats \"{track.Language}\"");
        return new SubtitleTrack(track.Language, Measure(track.File, MediaFiles.MeasureSubtitles, $"{member}.file"));
    }

    private MediaAsset LoadVideo(VideoEntry video, PersonEntry owner, string role, string member, FilmFacts films)
    {
        List<MediaVariant> variants = [NewVariant(MediaVariant.High, Measure(video.File, films.Measure, $"{member}.file"))];
        if (video.Fallback is not null)
        {
            variants.Add(NewVariant(MediaVariant.Fallback, Measure(video.Fallback, films.Measure, $"{member}.fallback")));
        }

        if (video.Mobile is not null)
        {
            var order = namings;
            var mobile = Measure(video.Mobile, films.Measure, $"{member}.mobile");
            // A copy that several films share is told of once, for the first.
            if (mobile.Path is not null && !mobiles.Exists(known => known.File == mobile))
            {
                Told(() => Require(mobile.Video!.Codec == "HEVC", $"{member}.mobile", $"must be HEVC, not {mobile.Video.Codec}"), order);
                mobiles.Add((mobile, $"{member}.mobile", order));
            }

            variants.Add(NewVariant(MediaVariant.Mobile, mobile));
        }

        return new MediaAsset(NewMediaId(), owner.Id, role, variants, video.Green);
    }

    // Judged by the size that the decoder reads, once the films have been played, since a header may say another.
    private void RequirePhoneSize(ServedFile mobile, string member) =>
        Require(mobile is { Width: 3840, Height: 1920 }, member, $"must be 3840x1920, not {mobile.Width}x{mobile.Height}");

    private MediaAsset? LoadImage(string? path, PersonEntry owner, string role, string member)
    {
        if (path is null)
        {
            return null;
        }

        var file = Measure(path, role == MediaAsset.Poster ? MediaFiles.MeasurePoster : MediaFiles.MeasureImage, member);
        return new MediaAsset(NewMediaId(), owner.Id, role, [NewVariant(quality: null, file)]);
    }

    private string NewMediaId() => $"media_{++mediaCount:D6}";

    private MediaVariant NewVariant(string? quality, ServedFile file) => new($"variant_{++variantCount:D6}", quality, file);

    // A file that cannot be used is told with every other of the library, and stands in its entry meanwhile.
    private ServedFile Measure(string relativePath, Func<string, ServedFile> measure, string member)
    {
        var order = namings++;
        try
        {
            return MeasureFile(relativePath, measure, member, order);
        }
        catch (BackendException refusal)
        {
            Refuse(refusal, order);
            return Unmeasured();
        }
    }

    private static ServedFile Unmeasured() =>
        new(MediaDigests.Unread, 1, "video/mp4") { Video = new VideoFacts("HEVC", "hvc1", 2, 1, 8, 1, 1, null) };

    private ServedFile MeasureFile(string relativePath, Func<string, ServedFile> measure, string member, int order)
    {
        // An empty path would lead to the library's own folder.
        Require(relativePath.Length > 0, member, "is empty: it must name a file");
        var path = relativePath.Contains('\0', StringComparison.Ordinal) ? "" : Path.GetFullPath(relativePath, root);
        Require(path.StartsWith(root, StringComparison.Ordinal), member, "must name a file inside the library");
        path = IsThere(path) ? path : InAnotherForm(path) ?? path;
        firstNamedBy.TryAdd(path, (member, relativePath, order));
        if (files.TryGetValue((path, measure), out var known))
        {
            // Checked already: a file that a thousand tracks share is looked at once, not at each of them.
            return known;
        }

        if (refusedPaths.Contains(path))
        {
            // Told once, for the first member that names it.
            return Unmeasured();
        }

        try
        {
            return MeasureFound(path, relativePath, measure, member);
        }
        catch (BackendException)
        {
            refusedPaths.Add(path);
            throw;
        }
    }

    private ServedFile MeasureFound(string path, string relativePath, Func<string, ServedFile> measure, string member)
    {
        Require(!Directory.Exists(path), member, $"names \"{relativePath}\", which is a folder");
        Require(!IsLinkToNowhere(path), member, $"names \"{relativePath}\", which {LinkToNowhere}");
        Require(IsThere(path), member, $"names \"{relativePath}\", which does not exist");
        RequireRegular(path, member, $"names \"{relativePath}\", which");
        try
        {
            var name = ControlCharacter().Replace(Path.GetRelativePath(root, path), Escaped);
            return files[(path, measure)] = measure(path) with { Name = name };
        }
        catch (Exception unusable) when (unusable is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw Mistake(member, $"names \"{relativePath}\", which cannot be used: {unusable.Message.TrimEnd('.')}");
        }
    }

    private void Told(Action check, int order)
    {
        try
        {
            check();
        }
        catch (BackendException refusal)
        {
            Refuse(refusal, order);
        }
    }

    private void Refuse(BackendException refusal, int order) => refusals.Add((order, refusal.Message));

    // Every file of the library that cannot be used, in the order of the document, and then the mistake that stopped the reading.
    private BackendException Refused(BackendException? mistake = null)
    {
        var told = refusals.OrderBy(refusal => refusal.Order).Select(refusal => refusal.Refusal);
        return new(string.Join('\n', mistake is null ? told : told.Append(mistake.Message)));
    }

    private BackendException Unreadable(ServedFile file, Exception failure)
    {
        var (member, named, _) = firstNamedBy[file.Path!];
        return IsThere(file.Path!)
            ? Unusable(file, failure)
            : Mistake(member, $"names \"{named}\", which {(IsLinkToNowhere(file.Path!) ? LinkToNowhere : "does not exist")}");
    }

    private BackendException Unusable(ServedFile file, Exception failure)
    {
        var (member, named, _) = firstNamedBy[file.Path!];
        return Mistake(member, $"names \"{named}\", which cannot be used: {failure.Message.TrimEnd('.')}");
    }

    // A name may be written in one form of Unicode and kept on the disk in another, as copies from some systems keep "é" as "e" and
    // an accent: each part of the path is found in either form, where one file alone has it.
    private string? InAnotherForm(string path)
    {
        var found = Path.TrimEndingDirectorySeparator(root);
        foreach (var part in Path.GetRelativePath(root, path).Split(Path.DirectorySeparatorChar))
        {
            var exact = Path.Combine(found, part);
            if (IsThere(exact))
            {
                found = exact;
                continue;
            }

            var form = part.Normalize(NormalizationForm.FormC);
            string[] alike;
            try
            {
                alike = [.. Directory.EnumerateFileSystemEntries(found)
                    .Where(entry => Path.GetFileName(entry).Normalize(NormalizationForm.FormC) == form).Take(2)];
            }
            catch (Exception unlisted) when (unlisted is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return null;
            }

            if (alike is not [var only])
            {
                return null;
            }

            found = only;
        }

        return found;
    }

    // The root folder already ends in one.
    private static string WithEndingSeparator(string folder) =>
        Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;

    // .NET counts a socket as a file that does not exist.
    private static bool IsThere(string path) => FileKinds.Of(path) is not FileKind.Missing;

    // Told apart from a name that is not there, since the mend is another: the link is pointed at the file.
    private static bool IsLinkToNowhere(string path) =>
        FileKinds.Of(path) is FileKind.Missing or FileKind.LinkLoop && new FileInfo(path).LinkTarget is not null;

    private List<TResult> Each<T, TResult>(IReadOnlyList<T> items, string member, Func<T, string, int, TResult> load) =>
        [.. items.Select((item, index) => load(item ?? throw Mistake($"{member}[{index}]", "is null"), $"{member}[{index}]", index))];

    private void RequireId(string id, string prefix, string member)
    {
        var wellFormed = id.StartsWith(prefix, StringComparison.Ordinal) && id.Length == prefix.Length + 6;
        Require(wellFormed && id[prefix.Length..].All(char.IsAsciiDigit), member, $"must be \"{prefix}\" and six digits");
        Require(ids.Add(id), member, $"repeats \"{id}\"");
    }

    private void RequireText(Text? text, ShownText kind, string member)
    {
        RequireShown(text?.En, kind, $"{member}.en");
        RequireShown(text?.Zh, kind, $"{member}.zh");
    }

    private void RequireShown(string? text, ShownText kind, string member) => RequireNoFault(text is null ? null : kind.Fault(text), member);

    private void RequireNoFault(string? fault, string member)
    {
        if (fault is not null)
        {
            throw Mistake(member, fault);
        }
    }

    private void Require(bool condition, string member, string problem)
    {
        if (!condition)
        {
            throw Mistake(member, problem);
        }
    }

    // Names and paths are the document's own text, and a control character in them could rewrite the owner's terminal.
    private BackendException Mistake(string member, string problem) =>
        new(ControlCharacter().Replace($"{DescriptionPath}: {member} {problem}.", Escaped));

    [GeneratedRegex(@"\AThe JSON value could not be converted to (\S+?)\. Path: ")]
    private static partial Regex ConversionTarget();

    [GeneratedRegex(@"was missing required properties including: '([^']+)'")]
    private static partial Regex MissingMember();

    [GeneratedRegex(@"\p{Cc}")]
    private static partial Regex ControlCharacter();

    [GeneratedRegex(@"\A[a-z0-9]([a-z0-9_]{0,30}[a-z0-9])?\z")]
    private static partial Regex Username();

    [GeneratedRegex(@"\A[A-Za-z0-9]{1,8}(-[A-Za-z0-9]{1,8})*\z")]
    private static partial Regex LanguageTag();
}

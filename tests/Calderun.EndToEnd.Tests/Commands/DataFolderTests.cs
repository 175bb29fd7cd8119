using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Calderun.LocalBackend;
using Calderun.LocalBackend.Accounts.SignIn;
using Calderun.Testing;

namespace Calderun.EndToEnd.Tests.Commands;

/// <summary>
/// The back end's files in the data folder, each damaged, or with something in its place that cannot be used as it: a pipe, a socket,
/// a link to an endless device or to nothing, a folder, a file that is too long, or a folder that takes no file. What can be made again
/// is made again, or ignored with one line; the rest is refused in one sentence that names the file.
/// </summary>
public sealed class DataFolderTests(DataFolderTests.GoodStart goodStart) : IDisposable, IClassFixture<DataFolderTests.GoodStart>
{
    private const string Pipe = "it is a named pipe, not a regular file";
    private const string Device = "it is a device, not a regular file";
    private const string Socket = "it is a socket, not a regular file";
    private const string Loop = "it is a link that leads round in a loop";
    private const string Folder = "it is a folder, not a file";
    private const string Refusal = " Move it away, and start again.";
    private const string Damaged = "{1}/accounts.bin or its key is damaged; delete the file to start afresh.";

    private const string Unchangeable =
        "the system lets no one change or replace it \\(operation not permitted\\), as when it is marked immutable\\. Make ";

    private const string UnwritableFolder =
        "the system lets no one write in {0} \\(operation not permitted\\), as when it is marked immutable\\. Make ";

    private const string Viewer = "viewer@calderun.test";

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
    [InlineData("pages-port", "socket", Socket)]
    [InlineData("outbox.bin.tmp", "folder", Folder)]
    [InlineData("sign-ins.bin.tmp", "pipe", Pipe)]
    [InlineData("accounts.key.tmp", "pipe", Pipe)]
    public void A_file_that_cannot_be_made_again_is_refused_in_one_sentence_with_status_1_before_the_library_is_measured(
        string name, string kind, string reason, long length = 0, bool afterAGoodStart = false)
    {
        if (afterAGoodStart)
        {
            StartAndStop();
        }

        // Measuring a library of a terabyte would outlast the test's patience.
        Testing.Backend.LongClip.Lengthen(Path.Combine(calderun.Library, "story.mp4"), 1L << 40);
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
    public void A_back_end_folder_that_takes_no_files_is_refused_in_one_sentence_before_the_library_is_measured(string command)
    {
        Directory.CreateDirectory(calderun.Data);
        File.WriteAllText(Backend, "");

        var program = calderun.Run(command);

        Assert.Equal(1, program.WaitForExit());
        Assert.Equal($"{Backend} cannot be used: a file stands where this folder must be.{Refusal}", Assert.Single(program.Lines));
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

    // Marked immutable, a file or a folder refuses the superuser too; the file is named, and so is what keeps it as it is.
    [SuperuserTheory]
    [InlineData("port", "^{0}/port cannot be used: " + Unchangeable + "it changeable, and start again\\.$")]
    [InlineData("server.lock", "^{0}/server.lock cannot be used: " + Unchangeable + "it changeable, and start again\\.$")]
    [InlineData("", "^{0}/[a-z.-]+ cannot be used: " + UnwritableFolder + "that folder changeable, and start again\\.$")]
    [UnsupportedOSPlatform("windows")]
    public void A_file_that_no_one_may_change_is_named_in_one_sentence(string name, string sentence)
    {
        goodStart.CopyTo(calderun.Data);
        var path = Path.Combine(Backend, name);
        Attributes("+i", path);
        try
        {
            var server = calderun.Run("serve");

            Assert.Equal(1, server.WaitForExit());
            Assert.Matches(string.Format(null, sentence, Regex.Escape(Backend)), server.Lines.Last());
        }
        finally
        {
            Attributes("-i", path);
        }
    }

    /// <summary>Every file that a good start and a sign-in leave, with each damage: null where the file is made again.</summary>
    public static TheoryData<string, string, string?> Damages => new()
    {
        { "authority.pem", "empty", null },
        { "authority.pem", "half", null },
        { "authority.pem", "random", null },
        { "authority.pem", "expired", null },
        { "authority.pem", "foreign", null },
        { "authority.pem", "socket", Refused(Socket) },
        { "server.pem", "empty", null },
        { "server.pem", "half", null },
        { "server.pem", "random", null },
        { "server.pem", "expired", null },
        { "server.pem", "other hosts", null },
        { "server.pem", "not yet valid", null },
        { "server.pem", "another key", null },
        { "signing.key", "empty", null },
        { "signing.key", "half", null },
        { "signing.key", "socket", Refused(Socket) },
        { "signing.key", "urandom", Refused(Device) },
        { "signing.key", "loop", Refused(Loop) },
        { "platform.key", "random", null },
        { "platform.key", "half", null },
        { "port", "random", null },
        { "pages-port", "half", null },
        { "snapshot.json", "random", null },
        { "snapshot.json", "empty", null },
        { "media-digests", "half", null },
        { "accounts.bin", "half", Damaged },
        { "accounts.bin", "random", Damaged },
        { "accounts.key", "half", Damaged },
        { "outbox.bin", "random", null },
        { "outbox.bin", "half", null },
        { "outbox.bin", "socket", Refused(Socket) },
        { "outbox.bin", "urandom", Refused(Device) },
        { "outbox.bin", "10 GB", Refused("it is 10,737,418,240 bytes, more than the 4,194,332 that it may have") },
        { "outbox.key", "half", null },
        { "outbox.key", "random", null },
        { "sign-ins.bin", "random", null },
        { "sign-ins.bin", "half", null },
        { "sign-ins.bin", "socket", Refused(Socket) },
        { "sign-ins.key", "half", null },
        { "analytics.jsonl", "random", null },
        { "server.lock", "random", null },
        { "server.lock", "socket", Refused(Socket) },
        { "server.lock", "dangling", "{0} cannot be used: it is a link to {0}.gone, which does not exist. Remove the link, and start again." },
        { "port.tmp", "dangling", null },
        { "../trial", "dangling", null },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_file_is_made_again_where_it_can_be_and_else_refused_in_one_sentence_with_status_1(
        string name, string damage, string? refusal)
    {
        goodStart.CopyTo(calderun.Data);
        var path = Path.Combine(Backend, name);
        Damage(path, damage);

        var server = calderun.Run("serve");

        if (refusal is not null)
        {
            Assert.Equal(1, server.WaitForExit());
            Assert.Equal(string.Format(null, refusal, path, Backend), Assert.Single(server.Lines));
            return;
        }

        server.WaitForLine(text => text.StartsWith("Approval page", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.Accepted, await SendCodeAsync(calderun.Data));
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
        Assert.False(File.Exists(path + ".gone"), "A file was made through the link.");
    }

    [Fact]
    public void A_second_back_end_is_refused_before_it_measures_the_library()
    {
        var first = calderun.Run("serve");
        first.WaitForLine(text => text.StartsWith("Approval page", StringComparison.Ordinal));
        Testing.Backend.LongClip.Lengthen(Path.Combine(calderun.Library, "story.mp4"), 1L << 40);

        var second = calderun.Run("serve");

        Assert.Equal(1, second.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal($"A back end is already running in {Backend}.", Assert.Single(second.Lines));
        Assert.Equal(0, first.Stop(ChildProcess.Interrupt));
    }

    [Theory]
    [InlineData(ChildProcess.Terminate)]
    [InlineData(ChildProcess.Kill)]
    public async Task The_codes_given_out_before_the_back_end_stopped_sign_in_once_it_has_started_again(int signal)
    {
        var server = calderun.Run("serve");
        server.WaitForLine(text => text.StartsWith("Approval page", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.Accepted, await SendCodeAsync(calderun.Data));
        var device = await PostAsync(calderun.Data, "auth/device/activations", new { });
        server.Stop(signal);

        var again = calderun.Run("serve");
        again.WaitForLine(text => text.StartsWith("Approval page", StringComparison.Ordinal));
        var outbox = calderun.Run("outbox");
        Assert.Equal(0, outbox.WaitForExit());
        var code = outbox.Lines.Last(line => line.EndsWith($"  {Viewer}", StringComparison.Ordinal)).Split("  ")[1];
        var session = AskUntilApprovedAsync((string)device["deviceSecret"]!);
        var approve = calderun.Run("approve", (string)device["userCode"]!);
        Assert.Equal(0, approve.WaitForExit());

        Assert.NotNull((await PostAsync(calderun.Data, "auth/email/native-session", new { email = Viewer, code }))["accessToken"]);
        Assert.NotNull((await session)["accessToken"]);
        Assert.Equal(0, again.Stop(ChildProcess.Interrupt));

        // As the headset does, which the approval waits for.
        async Task<JsonNode> AskUntilApprovedAsync(string deviceSecret)
        {
            for (; ; await Task.Delay(200))
            {
                var answer = await PostAsync(calderun.Data, "auth/device/activations/session", new { deviceSecret });
                if ((string?)answer["status"] != "pending")
                {
                    return answer;
                }
            }
        }
    }

    [Fact]
    public async Task The_outbox_says_of_each_code_that_no_longer_signs_in_why()
    {
        var server = calderun.Run("serve");
        server.WaitForLine(text => text.StartsWith("Approval page", StringComparison.Ordinal));
        await SendCodeAsync(calderun.Data);
        await SendCodeAsync(calderun.Data);
        var waiting = Listed();
        await PostAsync(calderun.Data, "auth/email/native-session", new { email = Viewer, code = waiting[^1].Split("  ")[1] });

        Assert.Equal(
            [$"  {Viewer}  (ended: a newer code was sent)", $"  {Viewer}"],
            waiting.Select(line => line[line.IndexOf($"  {Viewer}", StringComparison.Ordinal)..]));
        Assert.EndsWith($"  {Viewer}  (ended: it was used)", Listed()[^1], StringComparison.Ordinal);
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));

        string[] Listed()
        {
            var outbox = calderun.Run("outbox");
            Assert.Equal(0, outbox.WaitForExit());
            return [.. outbox.Lines];
        }
    }

    [Theory]
    [InlineData("signing.key")]
    [InlineData("authority.pem")]
    [UnsupportedOSPlatform("windows")]
    public void A_file_that_this_user_may_not_read_is_refused_in_one_sentence_before_the_library_is_measured(string name)
    {
        goodStart.CopyTo(calderun.Data);
        File.Delete(Path.Combine(Backend, "media-digests"));
        var path = Path.Combine(Backend, name);
        StrayFile.Place(path, "closed");

        var server = calderun.RunUnprivileged("serve");

        Assert.Equal(1, server.WaitForExit());
        Assert.Equal($"{path} cannot be used: permission denied. Let this user read it, and start again.", Assert.Single(server.Lines));
    }

    public void Dispose() => calderun.Dispose();

    private static void Attributes(string change, string path)
    {
        using var chattr = Process.Start("chattr", [change, path]);
        chattr.WaitForExit();
        Assert.Equal(0, chattr.ExitCode);
    }

    private static string Refused(string reason) => "{0} cannot be used: " + reason + "." + Refusal;

    /// <summary>What a viewer does first: asks for a code to be e-mailed, through the back end that the folder names.</summary>
    private static async Task<HttpStatusCode> SendCodeAsync(string data)
    {
        var address = await BackendAddress.FindAsync(new BackendFolder(data));
        Assert.NotNull(address);
        using var client = address.CreateClient();
        using var answer = await client.PostAsJsonAsync($"https://{BackendHosts.Account}/v1/auth/email/code", new { email = Viewer });
        return answer.StatusCode;
    }

    /// <summary>The document of an account request that the back end that the folder names answered with success.</summary>
    private static async Task<JsonNode> PostAsync(string data, string path, object body)
    {
        using var client = (await BackendAddress.FindAsync(new BackendFolder(data)))!.CreateClient();
        using var answer = await client.PostAsJsonAsync($"https://{BackendHosts.Account}/v1/{path}", body);
        return JsonNode.Parse(await answer.EnsureSuccessStatusCode().Content.ReadAsStringAsync())!;
    }

    private static void Damage(string path, string damage)
    {
        switch (damage)
        {
            case "expired" or "foreign" or "other hosts":
                File.WriteAllText(path, Certificate(damage, withKey: path.EndsWith("server.pem", StringComparison.Ordinal)));
                break;
            case "not yet valid":
                WriteAheadOfTime(Path.GetDirectoryName(path)!);
                break;
            case "another key":
                ReplaceKey(path);
                break;
            case "10 GB":
                StrayFile.Place(path, "long", 10L << 30);
                break;
            default:
                StrayFile.Place(path, damage);
                break;
        }
    }

    // A certificate that is whole, but that this installation must not use: expired, of another authority, or for other names.
    private static string Certificate(string damage, bool withKey)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Someone else", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(damage == "other hosts" ? "example.org" : BackendHosts.Content);
        request.CertificateExtensions.Add(names.Build());
        if (!withKey)
        {
            request.CertificateExtensions.Add(X509BasicConstraintsExtension.CreateForCertificateAuthority(pathLengthConstraint: 0));
        }

        var from = damage == "expired" ? DateTimeOffset.UtcNow.AddDays(-400) : DateTimeOffset.UtcNow.AddDays(-1);
        using var certificate = request.CreateSelfSigned(from, damage == "expired" ? from.AddDays(380) : from.AddDays(400));
        return certificate.ExportCertificatePem() + "\n" + (withKey ? key.ExportPkcs8PrivateKeyPem() + "\n" : "");
    }

    // The certificate that the installation made, with a key that is not its own.
    private static void ReplaceKey(string path)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = File.ReadAllText(path);
        var certificate = pem[..pem.IndexOf("-----BEGIN PRIVATE KEY-----", StringComparison.Ordinal)];
        File.WriteAllText(path, $"{certificate}{key.ExportPkcs8PrivateKeyPem()}\n");
    }

    // A pair as this installation makes it, but made while the clock ran ahead: a client refuses both until their time comes.
    private static void WriteAheadOfTime(string backend)
    {
        var from = DateTimeOffset.UtcNow.AddDays(10);
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var authorityRequest = new CertificateRequest("CN=Ahead of time", authorityKey, HashAlgorithmName.SHA256);
        authorityRequest.CertificateExtensions.Add(X509BasicConstraintsExtension.CreateForCertificateAuthority(pathLengthConstraint: 0));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, critical: true));
        using var authority = authorityRequest.CreateSelfSigned(from, from.AddDays(800));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=Ahead of time's server", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        foreach (var host in BackendHosts.All)
        {
            names.AddDnsName(host);
        }

        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        using var server = serverRequest.Create(authority, from, from.AddDays(800), RandomNumberGenerator.GetBytes(16));
        File.WriteAllText(Path.Combine(backend, "server.pem"), $"{server.ExportCertificatePem()}\n{serverKey.ExportPkcs8PrivateKeyPem()}\n");
        File.WriteAllText(Path.Combine(backend, "authority.pem"), authority.ExportCertificatePem() + "\n");
    }

    private void StartAndStop()
    {
        var server = calderun.Run("serve");
        server.WaitForLine(text => text.StartsWith("Approval page", StringComparison.Ordinal));
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
    }

    /// <summary>A data folder after a good start in which a viewer signed in, so that every file of the back end is there.</summary>
    public sealed class GoodStart : IDisposable
    {
        private readonly Installation calderun = new();

        public GoodStart()
        {
            var server = calderun.Run("serve");
            server.WaitForLine(text => text.StartsWith("Approval page", StringComparison.Ordinal));
            Task.Run(SignInAsync).GetAwaiter().GetResult();
            Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
        }

        public void CopyTo(string data)
        {
            foreach (var file in Directory.EnumerateFiles(calderun.Data, "*", SearchOption.AllDirectories))
            {
                var copy = Path.Combine(data, Path.GetRelativePath(calderun.Data, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
        }

        public void Dispose() => calderun.Dispose();

        private async Task SignInAsync()
        {
            Assert.Equal(HttpStatusCode.Accepted, await SendCodeAsync(calderun.Data));
            var folder = new BackendFolder(calderun.Data);
            using var client = (await BackendAddress.FindAsync(folder))!.CreateClient();
            var code = new Outbox(folder).LatestFor(Viewer)!.Code;
            using var answer = await client.PostAsJsonAsync(
                $"https://{BackendHosts.Account}/v1/auth/email/native-session", new { email = Viewer, code });
            answer.EnsureSuccessStatusCode();
        }
    }
}

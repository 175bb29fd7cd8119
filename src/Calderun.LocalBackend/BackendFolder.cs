using System.Globalization;
using System.Security.Cryptography;
using Calderun.Storage;

namespace Calderun.LocalBackend;

/// <summary>Where one installation's back end keeps its files: "backend" inside the data folder.</summary>
public sealed class BackendFolder(string dataFolder)
{
    private const int KeyBytes = 32;
    private const int MaximumPortBytes = 16;

    public string Root { get; } = Path.GetFullPath(Path.Combine(dataFolder, "backend"));

    public string AuthorityPath => PathOf("authority.pem");

    /// <summary>The key that the simulated platform signs its user proofs with.</summary>
    public string PlatformKeyPath => PathOf("platform.key");

    public string AnalyticsPath => PathOf("analytics.jsonl");

    /// <summary>The port of the last start, or 0; it is used again so that running clients outlive a restart.</summary>
    internal int Port
    {
        get => ReadPort(PortPath);
        set => WritePort(PortPath, value);
    }

    /// <summary>The port of the pages in the clear at the last start, or 0; it is used again so that open pages keep working.</summary>
    internal int PagesPort
    {
        get => ReadPort(PagesPortPath);
        set => WritePort(PagesPortPath, value);
    }

    /// <summary>
    /// Both ports, read as the back end starts, with their drafts looked at: they are replaced only once it listens, after the library
    /// is measured, which may take minutes.
    /// </summary>
    /// <exception cref="UnusableFileException">A port's file, or its draft, is not a regular file.</exception>
    internal (int Api, int Pages) ReadPorts()
    {
        var ports = (Port, PagesPort);
        AtomicFile.RequireReplaceable(PortPath);
        AtomicFile.RequireReplaceable(PagesPortPath);
        return ports;
    }

    internal string SigningKeyPath => PathOf("signing.key");

    private string PortPath => PathOf("port");

    private string PagesPortPath => PathOf("pages-port");

    internal string PathOf(string name) => Path.Combine(Root, name);

    /// <summary>Claims the folder for one server, or yields null when another keeps holding it.</summary>
    internal Task<FileStream?> ClaimAsync(CancellationToken token) =>
        FileLock.AcquireAsync(PathOf("server.lock"), TimeSpan.FromSeconds(2), token);

    // A port takes five digits, and what is not one is no port: the system chooses one, and the file is replaced.
    private static int ReadPort(string path) =>
        ushort.TryParse(ReadIfRegular(path, MaximumPortBytes), CultureInfo.InvariantCulture, out var port) ? port : 0;

    private static void WritePort(string path, int port) => AtomicFile.WriteText(path, port.ToString(CultureInfo.InvariantCulture));

    /// <summary>The key in the file; one that is missing, or of another length, is made anew. What is not a regular file is refused.</summary>
    internal static byte[] LoadOrCreateKey(string path)
    {
        if (ReadIfRegular(path, KeyBytes) is not { Length: KeyBytes } key)
        {
            AtomicFile.Write(path, key = RandomNumberGenerator.GetBytes(KeyBytes), ownerOnly: true);
        }

        return key;
    }

    /// <summary>The key in the file, or null where there is none of its length, which only the back end makes.</summary>
    internal static byte[]? ReadKey(string path) => ReadIfRegular(path, KeyBytes) is { Length: KeyBytes } key ? key : null;

    // A regular file that is too long is as good as a damaged one, which the caller makes anew.
    private static byte[]? ReadIfRegular(string path, int bound) =>
        FileKinds.Of(path) == FileKind.Regular && new FileInfo(path).Length > bound ? null : DataFile.Read(path, bound);
}

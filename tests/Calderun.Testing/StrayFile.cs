using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Calderun.Testing;

/// <summary>
/// Puts something in a file's place that a program cannot use as the file, as a user's mistake, a crash or another program might, or
/// damages the file that is there.
/// </summary>
public static class StrayFile
{
    /// <summary>Every kind of thing that <see cref="Place"/> puts in a file's place.</summary>
    public static readonly string[] Kinds = ["pipe", "zero", "urandom", "socket", "folder", "long", "dangling", "loop"];

    /// <summary>Every way in which <see cref="Place"/> damages a file that is there.</summary>
    public static readonly string[] Damages = ["empty", "half", "random", "closed"];

    /// <param name="kind">
    /// What to put there: "pipe"; "zero" or "urandom", a link to that endless device; "socket"; "folder"; "long", a sparse regular file
    /// of <paramref name="length"/> bytes; "dangling", a link to nothing; "loop", a link to itself. Or how to damage the file that is
    /// there: "empty"; "half", cut to half its length; "random", as many random bytes (700 when it is empty); "closed", mode 000.
    /// </param>
    public static void Place(string path, string kind, long length = 0)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (Damages.Contains(kind))
        {
            Damage(path, kind);
            return;
        }

        if (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
        {
            File.Delete(path);
        }

        switch (kind)
        {
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "zero" or "urandom":
                File.CreateSymbolicLink(path, $"/dev/{kind}");
                break;
            case "socket":
                // Closing a socket removes the file that it was bound to, so the file is moved away from that name first.
                using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                {
                    socket.Bind(new UnixDomainSocketEndPoint(path + ".bound"));
                    File.Move(path + ".bound", path);
                }

                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "long":
                // Sparse, so that it costs no disk.
                using (var file = new FileStream(path, FileMode.Create))
                {
                    file.SetLength(length);
                }

                break;
            case "dangling":
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            case "loop":
                File.CreateSymbolicLink(path, path);
                break;
            default:
                throw new ArgumentException($"No such kind: {kind}", nameof(kind));
        }
    }

    private static void Damage(string path, string kind)
    {
        var content = File.Exists(path) ? File.ReadAllBytes(path) : [];
        switch (kind)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "half":
                File.WriteAllBytes(path, content[..(content.Length / 2)]);
                break;
            case "random":
                File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(content.Length is 0 ? 700 : content.Length));
                break;
            default:
                if (OperatingSystem.IsWindows())
                {
                    throw new PlatformNotSupportedException("Windows has no file modes.");
                }

                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
        }
    }
}

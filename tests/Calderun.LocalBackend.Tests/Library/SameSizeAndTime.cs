using System.Diagnostics;

namespace Calderun.LocalBackend.Tests.Library;

/// <summary>Replaces a file with other bytes of the same length, keeping its modification time, as the common copying tools do.</summary>
internal static class SameSizeAndTime
{
    public const string CopiedOver = "cp -p over it";
    public const string RenamedOver = "a copy renamed over it, as rsync -t leaves it";
    public const string TouchedBack = "written in place and touch -r back";

    public static readonly TheoryData<string> Ways = [CopiedOver, RenamedOver, TouchedBack];

    /// <summary>Changes one byte of the file, the way given, and gives the bytes that it holds now.</summary>
    public static byte[] Replace(string path, string way)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 1;
        var other = path + ".other";
        File.WriteAllBytes(other, bytes);
        Run("touch", "-r", path, other);
        switch (way)
        {
            case CopiedOver:
                Run("cp", "-p", other, path);
                File.Delete(other);
                break;
            case RenamedOver:
                File.Move(other, path, overwrite: true);
                break;
            default:
                File.WriteAllBytes(path, bytes);
                Run("touch", "-r", other, path);
                File.Delete(other);
                break;
        }

        return bytes;
    }

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments))!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}

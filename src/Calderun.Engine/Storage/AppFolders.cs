namespace Calderun.Engine.Storage;

/// <summary>Where an application keeps what must last, and what may be thrown away.</summary>
public sealed record AppFolders(string Data, string Cache)
{
    /// <summary>The read-only media that the application is deployed with; beside the program when absent.</summary>
    public string? PackagedMedia { get; init; }

    /// <summary>The folders that the operating system's conventions give this user.</summary>
    public static AppFolders OfUser(string application)
    {
        var data = Path.Combine(SpecialFolder(Environment.SpecialFolder.LocalApplicationData), application);
        if (OperatingSystem.IsWindows())
        {
            return Within(data);
        }

        var home = SpecialFolder(Environment.SpecialFolder.UserProfile);
        var caches = OperatingSystem.IsMacOS() ? Path.Combine(home, "Library", "Caches")
            : Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { } chosen && Path.IsPathRooted(chosen) ? chosen
            : Path.Combine(home, ".cache");
        return new AppFolders(data, Path.Combine(caches, application));
    }

    /// <summary>Everything in one folder, with the caches below it.</summary>
    public static AppFolders Within(string folder) => new(Path.GetFullPath(folder), Path.GetFullPath(Path.Combine(folder, "cache")));

    private static string SpecialFolder(Environment.SpecialFolder folder) =>
        Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
}

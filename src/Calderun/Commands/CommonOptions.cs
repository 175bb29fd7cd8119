/*
 * Turns the --data-dir and --library options into the folders that commands work with. Commands
 * read them as extension properties of their parse result, and BackendFolder builds on Folders, so
 * one option moves both.
 */
using System.CommandLine;
using Calderun.Engine.Storage;
using Calderun.LocalBackend;
using Calderun.LocalBackend.Library;

namespace Calderun.Commands;

/// <summary>The options that every command takes.</summary>
internal static class CommonOptions
{
    public static Option<DirectoryInfo> DataDir { get; } = new("--data-dir")
    {
        Description = "Keep settings, accounts and caches in this folder instead of the user's own.",
        HelpName = "DIR",
        Recursive = true,
    };

    /// <summary>
    /// Values are looked up by option instance, so the object added to a command must be this one.
    /// </summary>
    public static Option<DirectoryInfo> Library { get; } = new("--library")
    {
        Description = "Serve this library folder instead of the sample library.",
        HelpName = "DIR",
        Recursive = true,
    };

    public static AppFolders UserFolders => AppFolders.OfUser("calderun");

    extension(ParseResult arguments)
    {
        public AppFolders Folders => arguments.GetValue(DataDir) is { } chosen ? AppFolders.Within(chosen.FullName) : UserFolders;

        public BackendFolder BackendFolder => new(arguments.Folders.Data);

        // Null means that --library was not given. FullName is absolute, so a description file's
        // path always has a parent for FolderOf to return.
        public string? LibraryFolder => arguments.GetValue(Library)?.FullName is { } named ? FolderOf(named) : null;
    }

    // A library is named by its folder, and naming its description instead leads to the folder that holds it.
    private static string FolderOf(string library) =>
        Path.GetFileName(library) == LibraryDescription.FileName && !Directory.Exists(library) ? Path.GetDirectoryName(library)! : library;
}

using System.ComponentModel;
using System.Diagnostics;
using Calderun.Engine.Web;

namespace Calderun.Desktop.Windowing;

/// <summary>Hands a web address to the desktop's opener as one argument, which no shell ever reads, and takes its answer.</summary>
/// <param name="http">Leads the local back end's reserved names to where a desktop browser can reach its pages.</param>
/// <param name="patience">How long the opener has to answer. One that is still at work by then has found a browser.</param>
public sealed class SystemBrowser(HttpHandlerFactory? http = null, string? opener = null, TimeSpan? patience = null) : IWebBrowser
{
    // An opener that finds no browser says so at once, whereas one that finds a browser may wait until it is closed.
    private static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(10);

    private readonly string opener =
        opener ?? (OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");

    // Explorer ends with 1 whether or not a browser came up, so on Windows only an opener that cannot start means none.
    private readonly bool statusTells = !OperatingSystem.IsWindows();

    public async Task<bool> OpenAsync(string address)
    {
        if (!IsWebAddress(address, out var uri) || Start(ForBrowser(uri)) is not { } status)
        {
            return false;
        }

        try
        {
            var exitStatus = await status.WaitAsync(patience ?? DefaultPatience).ConfigureAwait(false);
            return !statusTells || exitStatus == 0;
        }
        catch (TimeoutException)
        {
            return true;
        }
    }

    public string AddressForViewer(string address) => IsWebAddress(address, out var uri) ? ForBrowser(uri) : address;

    private static bool IsWebAddress(string address, out Uri uri) =>
        Uri.TryCreate(address, UriKind.Absolute, out uri!) && uri.Scheme is ("http" or "https");

    /// <summary>Answers the opener's exit status once it ends, or null when it cannot be started.</summary>
    private Task<int>? Start(string address)
    {
        // The opener prints the address, which the log must not hold, and so may a browser that it starts.
        var start = new ProcessStartInfo(opener, [address]) { RedirectStandardOutput = true, RedirectStandardError = true };
        try
        {
            return WatchAsync(Process.Start(start)!);
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    private static Task<int> WatchAsync(Process process)
    {
        var status = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = FollowAsync();
        return status.Task;

        // The output is read to its end, however long a browser that inherited it writes there, so that no writer ever blocks.
        async Task FollowAsync()
        {
            using (process)
            {
                var output = Task.WhenAll(DiscardAsync(process.StandardOutput), DiscardAsync(process.StandardError));
                await process.WaitForExitAsync().ConfigureAwait(false);
                status.SetResult(process.ExitCode);
                await output.ConfigureAwait(false);
            }
        }
    }

    private static async Task DiscardAsync(StreamReader output)
    {
        try
        {
            await output.BaseStream.CopyToAsync(Stream.Null).ConfigureAwait(false);
        }
        catch (IOException)
        {
        }
    }

    private string ForBrowser(Uri uri) => (http?.ForBrowser(uri) ?? uri).AbsoluteUri;
}

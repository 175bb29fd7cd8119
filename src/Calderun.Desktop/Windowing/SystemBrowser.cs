using System.ComponentModel;
using System.Diagnostics;
using Calderun.Engine.Web;

namespace Calderun.Desktop.Windowing;

/// <summary>Hands a web address to the desktop's opener as one argument, which no shell ever reads.</summary>
/// <param name="http">Leads the local back end's reserved names to where a desktop browser can reach its pages.</param>
public sealed class SystemBrowser(HttpHandlerFactory? http = null, string? opener = null) : IWebBrowser
{
    private readonly string opener =
        opener ?? (OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");

    public bool Open(string address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            return false;
        }

        try
        {
            using var process = Process.Start(new ProcessStartInfo(opener, [ForBrowser(uri)]));
            return process is not null;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }

    public string AddressForViewer(string address) => IsWebAddress(address, out var uri) ? ForBrowser(uri) : address;

    private static bool IsWebAddress(string address, out Uri uri) =>
        Uri.TryCreate(address, UriKind.Absolute, out uri!) && uri.Scheme is ("http" or "https");

    private string ForBrowser(Uri uri) => (http?.ForBrowser(uri) ?? uri).AbsoluteUri;
}
